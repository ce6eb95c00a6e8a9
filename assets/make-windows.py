#!/usr/bin/env python3
"""Writes the shell's window templates (assets/Windows/*.template.json) for a 1080x1920 portrait screen.

The boot scene places each window under the game root with {"name": ..., "template": "Windows/NAME"}.
Positions are reference pixels from the screen centre, y up. Run: python3 assets/make-windows.py
"""
import json
import os

OUT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "Windows")
GOLD = "#FFC83D"
WHITE = "#FFFFFF"
SOFT = "#C9D3EA"
DIM = "#0D1430D9"
# Canvas orders: the windows share one; the tips toast shows over them, the network-failure dialog over the
# result window, and the pause dialog over everything, since the back key opens it in any battle state.
WINDOW_ORDER = 100
TIPS_ORDER = 150
DIALOG_ORDER = 200
PAUSE_ORDER = 300


def obj(name, pos=(0, 0), size=(100, 100), comps=(), children=(), active=True, stretch=False, scale=None):
    rect = {"anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0]} if stretch else \
        {"anchoredPosition": list(pos), "size": list(size)}
    if scale is not None:
        rect["scale"] = scale
    o = {"name": name, "rect": rect}
    if not active:
        o["active"] = False
    if comps:
        o["components"] = list(comps)
    if children:
        o["children"] = list(children)
    return o


def image(sprite=None, color=None, enabled=True, raycast=False, **extra):
    c = {"type": "Image", "raycastTarget": raycast}
    if sprite:
        c["sprite"] = sprite
    if color:
        c["color"] = color
    if not enabled:
        c["enabled"] = False
    c.update(extra)
    return c


def label(text="", size=48, color=WHITE, align="Center", wrap=False, **extra):
    c = {"type": "Label", "text": text, "fontSize": size, "color": color, "horizontalAlign": align,
         "verticalAlign": "Middle", "wrap": wrap, "overflow": "Truncate", "raycastTarget": False}
    c.update(extra)
    return c


def spin(speed):
    return {"type": "Spin", "degreesPerSecond": speed}


def text_obj(name, text, pos, size, font_size, color=WHITE, **extra):
    return obj(name, pos, size, [label(text, font_size, color, **extra)])


def button(name, sprite, pos, size, caption_size=48, caption_color=WHITE, with_caption=True):
    children = [text_obj("Text", "", (0, 4), (size[0] - 40, size[1] - 20), caption_size, caption_color)] if with_caption else []
    return obj(name, pos, size, [image(sprite, raycast=True), {"type": "Button"}], children)


def dim():
    return obj("Dim", stretch=True, comps=[image("UI/bg", raycast=True)])


def avatar(pos, head_size, gender=True, crown=False, name_size=50, score=False, plate=True, around=()):
    ring = head_size + 28
    kids = []
    if crown:
        kids.append(obj("Crown", (0, head_size / 2 + 55), (180, 135), [image("UI/crown", enabled=False)]))
    # The placeholder shows whenever the head image has no picture (and is switched off).
    kids += [
        obj("HeadBack", (0, 0), (head_size, head_size), [image("UI/head_default")]),
        obj("Head", (0, 0), (head_size, head_size), [image("UI/head_default")]),
        obj("Ring", (0, 0), (ring, ring), [image("UI/head_frame")]),
        *around,
    ]
    if gender:
        kids.append(obj("Gender", (head_size * 0.36, -head_size * 0.36), (72, 72), [image("UI/gender_secret")]))
    # The name sits clear of the ring, on a dark plate so that it reads over the bright burst.
    name_y = -(ring / 2) - 52
    if plate:
        kids.append(obj("NameBg", (0, name_y), (340, 76), [image("UI/tips", color="#FFFFFF99")]))
    kids.append(text_obj("Name", "", (0, name_y), (320, 70), name_size))
    if score:
        kids.append(text_obj("Score", "0", (0, name_y - 84), (400, 90), 72, GOLD))
    return kids


def match_wnd():
    # The two players face each other across the VS mark, filling the screen from the title to the status line.
    player1 = obj("Player1", (-180, 430), (460, 520), children=avatar((0, 0), 256))
    # The searching arc turns around the opponent's ring until a match is found.
    waiting = obj("WaitingAni", (0, 0), (330, 330), [image("UI/spinner"), spin(-240)])
    player2 = obj("Player2", (180, -300), (460, 520), children=avatar((0, 0), 256, around=[waiting]))
    success_states = [{
        "name": "MatchSuccess", "loop": False, "tracks": [
            {"path": "VS", "property": "Scale", "keys": [{"t": 0, "v": [1.8, 1.8, 1]}, {"t": 0.25, "v": [0.9, 0.9, 1]}, {"t": 0.4, "v": [1, 1, 1]}]},
            {"path": "MatchSuccess", "property": "Scale", "keys": [{"t": 0, "v": [0.2, 0.2, 1]}, {"t": 0.4, "v": [1.2, 1.2, 1]}]},
            {"path": "MatchSuccess", "property": "Alpha", "keys": [{"t": 0, "v": 0}, {"t": 0.3, "v": 1}]},
        ]}]
    return obj("MatchWnd", stretch=True, comps=[{"type": "Canvas", "sortOrder": WINDOW_ORDER}, {"type": "MatchWnd"}, {"type": "StateAnimator", "states": success_states}], children=[
        obj("Bg", stretch=True, comps=[image("UI/bg", raycast=True)]),
        obj("GameTypeBg", (0, 790), (620, 130), [image("UI/tips", color="#FFFFFF99")]),
        text_obj("GameType", "", (0, 790), (600, 110), 64, GOLD),
        obj("MatchSuccess", (0, 65), (760, 760), [image("UI/burst")], active=False),
        player1,
        obj("VS", (0, 65), (220, 220), [image("UI/vs")]),
        player2,
        # The longest status (the English connection failure) takes two lines.
        obj("StatusBg", (0, -640), (780, 128), [image("UI/tips", color="#FFFFFF80")]),
        text_obj("Status", "", (0, -640), (740, 124), 50, WHITE, wrap=True),
        # The cancel button and the after-match spinner share the place below the status line: one hides as the
        # other shows.
        obj("MatchScWaitAni", (0, -790), (96, 96), [image("UI/spinner"), spin(-300)], active=False),
        button("QuitBtn", "UI/btn_cancel", (0, -790), (300, 112), with_caption=False),
    ])


def game_over_wnd():
    p1 = obj("Player1", (-220, 0), (420, 520), children=avatar((0, 0), 200, gender=False, crown=True, name_size=46, score=True, plate=False))
    p2 = obj("Player2", (220, 0), (420, 520), children=avatar((0, 0), 200, gender=False, crown=True, name_size=46, score=True, plate=False))

    def reward(name, icon, y):
        return obj(name, (0, y), (560, 120), children=[
            obj("Bar", (0, 0), (560, 120), [image("UI/row")]),
            obj("Icon", (-200, 0), (104, 92), [image(icon, preserveAspect=True)]),
            text_obj("Text", "0", (50, 0), (300, 100), 68, GOLD, align="Left"),
        ])

    # Everything of the result lives in the reward panel: the card, and the three rows that slide in from the
    # left, cut to the card's frame. The waiting state shows only a small card of its own.
    return obj("GameOverWnd", stretch=True, comps=[{"type": "Canvas", "sortOrder": WINDOW_ORDER}, {"type": "GameOverWnd"}], children=[
        dim(),
        obj("WaitCalc", (0, 80), (560, 420), [image("UI/dialog")], children=[
            obj("Spinner", (0, 50), (150, 150), [image("UI/spinner"), spin(-240)]),
            text_obj("Dots", "", (0, -100), (400, 120), 120, WHITE, richText=True),
        ]),
        obj("RewardPanel", (0, -80), (960, 1280), [{"type": "RectMask"}], children=[
            obj("Panel", (0, 0), (960, 1280), [image("UI/panel")]),
            obj("Move1", (-1080, 240), (900, 500), children=[
                p1, p2, text_obj("VS", "VS", (0, 0), (160, 100), 64, SOFT)]),
            obj("Move2", (-1080, -200), (900, 300), children=[
                reward("Reward1", "UI/icon_trophy", 70),
                reward("Reward2", "UI/icon_ticket", -70),
                obj("DartsIcon", (382, 0), (160, 160), [image("UI/darts_win")], active=False),
            ]),
            obj("Move3", (-1080, -480), (900, 140), children=[
                button("CloseBtn", "UI/btn_close", (0, 0), (128, 128), with_caption=False)]),
        ]),
        obj("OverIcon", (0, 640), (640, 360), [image("UI/badge_win", enabled=False)]),
        text_obj("OverTxt", "", (0, 420), (900, 90), 56, GOLD),
    ])


def dialog_wnd(name, behaviour, dialog_name, text_name, text_pos, text_size, left, right, order, badge):
    """A dialog card with a badge on its top edge, its text and two buttons; the primary action is always on the
    right."""
    comps = [{"type": "Canvas", "sortOrder": order}] + ([{"type": behaviour}] if behaviour else [])
    lname, lsprite = left
    rname, rsprite = right
    return obj(name, stretch=True, comps=comps, children=[
        obj("Dim", stretch=True, comps=[image(color=DIM, raycast=True)]),
        obj(dialog_name, (0, 60), (880, 620), [image("UI/dialog")], children=[
            text_obj(text_name, "", text_pos, text_size, 52, WHITE, wrap=True)] if text_name == "Text" else []),
        obj("Badge", (0, 370), (150, 150), [image(badge)]),
        *([text_obj(text_name, "", (text_pos[0], text_pos[1] + 60), text_size, 56, WHITE, wrap=True)] if text_name != "Text" else []),
        button(lname, lsprite, (-200, -110), (360, 128)),
        button(rname, rsprite, (200, -110), (360, 128)),
    ])


def quit_wnd():
    return dialog_wnd("QuitWnd", None, "dialog", "Text", (0, 90), (800, 260),
                      ("QuitBtn", "UI/btn_secondary"), ("HideBtn", "UI/btn_primary"), PAUSE_ORDER, "UI/icon_pause")


def over_fail_wnd():
    return dialog_wnd("OverFailWnd", "OverFailWnd", "Dialog", "DisconnectionTxt", (0, 90), (800, 200),
                      ("ReturnBtn", "UI/btn_secondary"), ("ReTryBtn", "UI/btn_primary"), DIALOG_ORDER, "UI/icon_offline")


def tips_wnd():
    return obj("TipsWnd", stretch=True, comps=[{"type": "Canvas", "sortOrder": TIPS_ORDER}], children=[
        obj("TEXT", (0, 320), (860, 180), [image("UI/tips")], children=[
            text_obj("Text", "", (0, 0), (800, 150), 48, WHITE, wrap=True)]),
    ])


def loading_wnd():
    return obj("LoadingWnd", stretch=True, comps=[{"type": "Canvas", "sortOrder": WINDOW_ORDER}, {"type": "LoadingBar"}], children=[
        obj("Bg", stretch=True, comps=[image("UI/bg", raycast=True)]),
        obj("Logo", (0, 200), (220, 220), [image("UI/vs")]),
        obj("Spinner", (0, 200), (300, 300), [image("UI/spinner"), spin(-200)]),
        obj("Bar", (0, -640), (800, 36), [image("UI/bar_bg")], children=[
            obj("Fill", (0, 0), (800, 36), [image("UI/bar_fill")]),
        ]),
        text_obj("Percent", "0%", (0, -720), (400, 80), 44, SOFT),
    ])


def main():
    os.makedirs(OUT, exist_ok=True)
    for window in (match_wnd(), game_over_wnd(), quit_wnd(), over_fail_wnd(), tips_wnd(), loading_wnd()):
        path = os.path.join(OUT, window["name"] + ".template.json")
        with open(path, "w", encoding="utf-8") as f:
            json.dump(window, f, ensure_ascii=False, indent=1)
            f.write("\n")
        print(path)


if __name__ == "__main__":
    main()
