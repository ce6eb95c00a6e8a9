/*
 * Walks the text once, folding tags into running colour, size and bold state and emitting one item
 * per remaining character into the _items buffer. Each item carries what line breaking and placing
 * need, such as its scaled advance and ascent and whether a line may start at it. BuildItems must
 * run before BreakLines and Place, which read the items and not the text. Its rich flag may be set
 * only for text that passed RichText.IsWellFormed.
 */
namespace Quillbrook.Engine.Text;

/// <summary>The first pass of a layout: characters and tags become styled items with their advances.</summary>
public sealed partial class TextLayout
{
    // Characters no line may start with, and characters no line may end with (CJK line-breaking rules).
    private const int MiddleDot = 0x00B7;
    private const string NoLineStart = "，。！？、；：）」』】》〉”’…,.!?;:)]}%";
    private const string NoLineEnd = "（「『【《〈“‘([{";

    private enum ItemKind : byte
    {
        Glyph,
        Space,
        Newline,
    }

    private void BuildItems(string text, bool rich, in TextStyle style, FontAsset font)
    {
        _itemCount = 0;
        // Slot 0 holds the label's own style, hence the + 1. Well-formed text nests at most
        // MaxDepth tags and closes only what is open, so neither stack can overrun or drop below
        // slot 0.
        Span<Color> colors = stackalloc Color[RichText.MaxDepth + 1];
        Span<float> sizes = stackalloc float[RichText.MaxDepth + 1];
        int colorDepth = 0, sizeDepth = 0, bold = 0;
        colors[0] = style.Color;
        sizes[0] = style.Size > 0 ? style.Size : 1;
        var previous = 0;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (rich && c == '<')
            {
                var n = RichText.ReadTag(text, i, out var tag, out var color, out var size);
                if (n > 0)
                {
                    switch (tag)
                    {
                        case RichTextTag.BoldOpen: bold++; break;
                        case RichTextTag.BoldClose: bold--; break;
                        case RichTextTag.ColorOpen: colors[++colorDepth] = color; break;
                        case RichTextTag.ColorClose: colorDepth--; break;
                        case RichTextTag.SizeOpen: sizes[++sizeDepth] = size; break;
                        case RichTextTag.SizeClose: sizeDepth--; break;
                    }

                    i += n - 1;
                    continue;
                }
            }

            var cp = (int)c;
            byte units = 1;
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(c, text[i + 1]);
                units = 2;
            }

            var pixelSize = sizes[sizeDepth];
            var scale = pixelSize / FontAsset.BaseSize;
            // A carriage return counts as a space with index -1 and no advance, so "\r\n" ends a
            // line just once.
            var kind = c == '\n' ? ItemKind.Newline : char.IsWhiteSpace(c) ? ItemKind.Space : ItemKind.Glyph;
            var index = -1;
            var advance = 0f;
            if (c != '\n' && c != '\r')
            {
                if (!font.TryGetGlyphIndex(cp, out index))
                {
                    font.Prepare(text.AsSpan(i));
                    font.TryGetGlyphIndex(cp, out index);
                }

                advance = font.GlyphAt(index).Advance * scale;
                if (bold > 0 && kind == ItemKind.Glyph)
                {
                    // Makes room for the second stroke: 1 pixel at scale 0.5 (the minimum), 3 at
                    // scale 2.
                    advance += BoldShift(scale);
                }
            }

            // A run of middle dots ("匹配中···") is set as one ellipsis, a third of an em each, the dot centred in
            // its third; a CJK face gives each its own full-width cell, which spreads the run far apart.
            var shift = 0f;
            // At size 30 with an advance of 30, third is 10 and shift is -10: the pen moves 10 and
            // the glyph is drawn 10 to the left. A lone dot keeps its advance.
            if (cp == MiddleDot && (previous == MiddleDot || (i + 1 < text.Length && text[i + 1] == MiddleDot)))
            {
                var third = pixelSize / 3;
                if (advance > third)
                {
                    shift = (third - advance) / 2;
                    advance = third;
                }
            }

            // After a space a break is allowed whatever follows, except a newline. Beside a CJK
            // character punctuation can forbid it: "中文" may split, "中。" and "「中" may not. Tags
            // leave previous untouched, so they don't affect this.
            var breakBefore = kind != ItemKind.Newline
                && (IsSpace(previous) || ((IsCjk(cp) || IsCjk(previous)) && !NoLineStart.Contains((char)cp) && !NoLineEnd.Contains((char)previous)));
            AddItem(new Item(index, advance, scale, pixelSize, font.Ascent * scale, colors[colorDepth], bold > 0, units, kind, breakBefore, shift));
            previous = cp;
            i += units - 1;
        }
    }

    /// <summary>How far a bold glyph's second stroke is shifted, in reference pixels.</summary>
    internal static float BoldShift(float scale) => MathF.Max(1, 1.5f * scale);

    /// <summary>
    /// A no-break space gets ItemKind.Space but is absent here, so it opens no break after itself.
    /// </summary>
    private static bool IsSpace(int cp) => cp is ' ' or '\t' or 0x3000;

    private static bool IsCjk(int cp) => cp is >= 0x2E80 and <= 0x9FFF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFFEF or >= 0x20000;

    private void AddItem(in Item item)
    {
        if (_itemCount == _items.Length)
        {
            Array.Resize(ref _items, _items.Length * 2);
        }

        _items[_itemCount++] = item;
    }

    private readonly record struct Item(
        int GlyphIndex,
        float Advance,
        float Scale,
        float Size,
        float Ascent,
        Color Color,
        bool Bold,
        byte Units,
        ItemKind Kind,
        bool BreakBefore,
        float Shift = 0);

    /// <summary>
    /// End is exclusive and takes in the newline that closes the line; Width leaves out trailing
    /// spaces.
    /// </summary>
    private readonly record struct Line(int Start, int End, float Width, float Size, float Ascent);
}
