#!/usr/bin/env bash
# Builds the shell's built-in pictures under assets/UI/ with ImageMagick (convert).
# One palette for everything: deep navy ground, light cards, warm gold accents.
# Run from anywhere: bash assets/make-images.sh
set -euo pipefail
cd "$(dirname "$0")"
out=UI
mkdir -p "$out"
tmp=$(mktemp -d)
trap 'rm -rf "$tmp"' EXIT
SYM=/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf

NAVY_TOP='#1b2a5c'; NAVY_BOT='#0d1430'; CARD='#24366f'; CARD_EDGE='#4a64b8'
GOLD='#ffc83d'; GOLD_DARK='#d9891a'; BLUE='#3f7ff0'; BLUE_DARK='#2a55b8'
PINK='#f0609e'; GREY='#8a94a6'; TEAL='#4cc9d8'; WHITE='#ffffff'


# Full-screen ground: vertical gradient with a soft light behind the upper middle. It is stretched over the
# screen with bilinear filtering, so a quarter of the screen's size looks the same and decodes and uploads
# 16 times faster at start-up.
convert -size 1080x1920 gradient:"$NAVY_TOP-$NAVY_BOT" \
  \( -size 1080x1080 radial-gradient:'#34509e-#1b2a5c' -background '#1b2a5c' -gravity north -extent 1080x1920 \) \
  -gravity center -compose lighten -composite -resize 270x480 -depth 8 -strip "$out/bg.png"

# rounded NAME W H RADIUS FILL [EDGE]: a rounded panel with an optional 4 px edge.
rounded() {
  local name=$1 w=$2 h=$3 r=$4 fill=$5 edge=${6:-none}
  local sw=0; [ "$edge" != none ] && sw=4
  convert -size "${w}x${h}" xc:none -fill "$fill" -stroke "$edge" -strokewidth $sw \
    -draw "roundrectangle 2,2 $((w - 3)),$((h - 3)) $r,$r" -depth 8 -strip "$out/$name.png"
}
# Panels and rows (semi-opaque so the ground shows through a little).
rounded panel 960 1280 48 "${CARD}f2" "$CARD_EDGE"
rounded dialog 880 620 44 "${CARD}fa" "$CARD_EDGE"
rounded card 440 600 36 '#2c418399' "$CARD_EDGE"
rounded row 900 150 30 '#ffffff1a' '#ffffff33'
rounded tips 860 180 40 '#000000b3'
rounded bar_bg 800 36 18 '#ffffff26'
rounded bar_fill 800 36 18 "$GOLD"

# button NAME TOP BOTTOM: a pill button with a vertical gradient and a darker rim.
button() {
  convert -size 420x140 gradient:"$2-$3" \
    \( -size 420x140 xc:none -fill white -draw 'roundrectangle 0,0 419,139 70,70' \) \
    -alpha off -compose copy_opacity -composite \
    \( -size 420x140 xc:none -fill none -stroke '#00000040' -strokewidth 6 -draw 'roundrectangle 3,3 416,136 67,67' \) \
    -compose over -composite -strip "$out/$1.png"
}
button btn_primary '#ffd861' "$GOLD_DARK"
button btn_secondary '#6aa0ff' "$BLUE_DARK"

# Close button: a round gold button with a white cross.
convert -size 128x128 xc:none -fill "$GOLD_DARK" -draw 'circle 64,64 64,2' \
  -fill "$GOLD" -draw 'circle 64,60 64,6' \
  -stroke white -strokewidth 12 -draw 'stroke-linecap round' -draw 'line 42,38 86,82 line 86,38 42,82' \
  -strip "$out/btn_close.png"

# Default head: a light disc with a person silhouette.
convert -size 256x256 xc:none -fill '#c9d3ea' -draw 'circle 128,128 128,2' \
  -fill '#7d8db5' -draw 'circle 128,100 128,52' -draw 'ellipse 128,250 88,80 0,360' \
  \( -size 256x256 xc:none -fill white -draw 'circle 128,128 128,2' \) -compose dst_in -composite \
  -strip "$out/head_default.png"
# Avatar ring drawn over heads.
convert -size 288x288 xc:none -fill none -stroke "$GOLD" -strokewidth 12 -draw 'circle 144,144 144,10' \
  -strip "$out/head_frame.png"

# Gender marks: a coloured disc with the sign in white; the undisclosed one shows "?".
gender() {
  convert -size 72x72 xc:none -fill "$2" -stroke white -strokewidth 4 -draw 'circle 36,36 36,3' \
    -fill white -stroke none -font "$SYM" -pointsize "$4" -gravity center -annotate +0+2 "$3" \
    -strip "$out/$1.png"
}
gender gender_male "$BLUE" '♂' 48
gender gender_female "$PINK" '♀' 48
gender gender_secret "$GREY" '?' 44

# star CX CY R: the points of a five-pointed star, for -draw polygon.
star() {
  awk -v cx="$1" -v cy="$2" -v r="$3" 'BEGIN{pi=atan2(0,-1); s="";
    for(i=0;i<10;i++){a=-pi/2+i*pi/5; rr=(i%2==0)?r:r*0.45; s=s sprintf("%.1f,%.1f ",cx+rr*cos(a),cy+rr*sin(a))}
    print s}'
}

# Result badges: a ribbon banner under a medallion with a star (win), an equals sign (draw)
# or a dimmed cracked star (loss). No words, so one picture serves every language.
# badge NAME MAIN DARK MVG: MVG draws the mark on the medallion.
badge() {
  convert -size 640x360 xc:none \
    -fill "$3" -draw 'polygon 40,210 150,190 150,310 40,330 80,270' \
    -draw 'polygon 600,210 490,190 490,310 600,330 560,270' \
    -fill "$2" -draw 'roundrectangle 110,180 530,290 20,20' \
    -fill "$3" -draw 'circle 320,150 320,8' -fill "$2" -draw 'circle 320,150 320,22' \
    -fill '#ffffff55' -draw 'circle 320,150 320,40' -fill "$2" -draw 'circle 320,156 320,46' \
    -draw "$4" -strip "$out/$1.png"
}
badge badge_win "$GOLD" "$GOLD_DARK" "fill white polygon $(star 320 156 86)"
badge badge_tie "$TEAL" '#2a8e9c' "fill white roundrectangle 250,118 390,142 10,10 roundrectangle 250,170 390,194 10,10"
badge badge_lose "$GREY" '#5c6478' "fill '#d8dde8' polygon $(star 320 156 86) stroke '#5c6478' stroke-width 8 fill none polyline 300,80 330,140 305,170 338,236"

# Darts decorations: a board with a dart in the bull (win) or one that missed (loss).
# board NAME RED WHITE MVG: MVG draws the dart.
board() {
  convert -size 320x320 xc:none -fill "$2" -draw 'circle 150,170 150,26' -fill "$3" -draw 'circle 150,170 150,54' \
    -fill "$2" -draw 'circle 150,170 150,82' -fill "$3" -draw 'circle 150,170 150,110' -fill "$2" -draw 'circle 150,170 150,140' \
    -draw "$4" -strip "$out/$1.png"
}
board darts_win '#e84855' white "stroke '#3a2a1a' stroke-width 8 line 150,170 262,58 stroke none fill '$GOLD' polygon 250,70 300,30 300,60 274,46 290,20 260,36"
board darts_lose '#6b7385' '#c4cad6' "stroke '#3a2a1a' stroke-width 8 line 282,300 312,236 stroke none fill '$GREY' polygon 306,250 318,200 298,212"

# Reward icons.
convert -size 112x112 xc:none -fill "$GOLD_DARK" -draw 'circle 56,58 56,6' -fill "$GOLD" -draw 'circle 56,54 56,6' \
  -fill none -stroke '#fff1b8' -strokewidth 5 -draw 'circle 56,54 56,18' \
  -stroke none -fill '#fff1b8' -draw "polygon $(star 56 55 22)" -strip "$out/icon_gold.png"
convert -size 128x96 xc:none -fill '#ff8a3d' -draw 'roundrectangle 4,12 124,84 12,12' \
  -draw "stroke '#ffffffaa' stroke-width 3 stroke-dasharray 8 6 line 88,16 88,80" \
  \( -size 128x96 xc:none -fill black -draw 'circle 4,48 4,36' -draw 'circle 124,48 124,36' \) -compose dst_out -composite \
  -compose over -fill white -draw "polygon $(star 46 48 22)" -strip "$out/icon_ticket.png"
convert -size 112x112 xc:none -fill "$GOLD" -draw 'roundrectangle 24,10 88,20 4,4' \
  -draw 'path "M 26,14 L 86,14 Q 86,70 56,72 Q 26,70 26,14 Z"' \
  -fill none -stroke "$GOLD" -strokewidth 8 -draw 'arc 6,18 40,52 90,270' -draw 'arc 72,18 106,52 270,90' \
  -stroke none -fill "$GOLD_DARK" -draw 'rectangle 50,70 62,86' -draw 'roundrectangle 30,86 82,102 6,6' \
  -fill '#fff1b8' -draw "polygon $(star 56 38 14)" -strip "$out/icon_trophy.png"

# Crown: three points with jewels on a band.
convert -size 200x150 xc:none -fill "$GOLD_DARK" -draw 'polygon 20,130 10,30 60,80 100,14 140,80 190,30 180,130' \
  -fill "$GOLD" -draw 'polygon 26,122 18,44 62,90 100,26 138,90 182,44 174,122' \
  -fill "$GOLD_DARK" -draw 'roundrectangle 20,112 180,136 8,8' \
  -fill '#e84855' -draw 'circle 100,124 100,116' -fill '#4cc9d8' -draw 'circle 56,124 56,118' -draw 'circle 144,124 144,118' \
  -fill white -draw 'circle 10,30 10,22' -draw 'circle 100,14 100,6' -draw 'circle 190,30 190,22' \
  -strip "$out/crown.png"

# VS mark and the waiting spinner (a ring with a bright arc, turned by the window).
convert -size 220x220 xc:none -fill "$GOLD_DARK" -draw 'circle 110,114 110,8' -fill "$GOLD" -draw 'circle 110,108 110,8' \
  -fill white -font "$SYM" -pointsize 92 -gravity center -annotate +0-2 'VS' -strip "$out/vs.png"
wedge=$(awk 'BEGIN{pi=atan2(0,-1); s="80,80"; for(d=-90;d<=30;d+=10){a=d*pi/180; s=s sprintf(" %.1f,%.1f",80+100*cos(a),80+100*sin(a))} print s}')
convert -size 160x160 xc:none -fill none -stroke '#ffffff33' -strokewidth 14 -draw 'circle 80,80 80,12' \
  \( -size 160x160 xc:none -fill none -stroke "$GOLD" -strokewidth 14 -draw 'circle 80,80 80,12' \
     \( -size 160x160 xc:none -fill white -draw "polygon $wedge" \) -compose dst_in -composite \) \
  -compose over -composite -strip "$out/spinner.png"
# Burst behind the matched players.
convert -size 640x640 radial-gradient:'#ffc83d88-#ffc83d00' -strip "$out/burst.png"

# Cancel button of the match window: a ghost pill with a cross, unlike the round gold close button.
convert -size 300x112 xc:none -fill '#0d143099' -stroke '#ffffffcc' -strokewidth 5 -draw 'roundrectangle 4,4 295,107 52,52' \
  -stroke white -strokewidth 10 -draw 'stroke-linecap round' -draw 'line 130,36 170,76 line 170,36 130,76' \
  -strip "$out/btn_cancel.png"

# Dialog badges: a pause mark (pause dialog) and a struck-through signal (network failure).
convert -size 150x150 xc:none -fill "$GOLD_DARK" -draw 'circle 75,79 75,6' -fill "$GOLD" -draw 'circle 75,73 75,6' \
  -fill white -draw 'roundrectangle 50,40 66,106 6,6 roundrectangle 84,40 100,106 6,6' -strip "$out/icon_pause.png"
convert -size 150x150 xc:none -fill "$BLUE_DARK" -draw 'circle 75,79 75,6' -fill "$BLUE" -draw 'circle 75,73 75,6' \
  -draw "fill none stroke white stroke-width 9 stroke-linecap round path 'M 40,67 A 50,50 0 0 1 110,67' path 'M 55,82 A 28,28 0 0 1 95,82'" \
  -fill white -draw 'circle 75,102 75,93' \
  -stroke '#e84855' -strokewidth 10 -draw 'line 42,40 108,112' -strip "$out/icon_offline.png"

for f in "$out"/*.png; do printf '%s %s\n' "$f" "$(identify -format '%wx%h' "$f")"; done
