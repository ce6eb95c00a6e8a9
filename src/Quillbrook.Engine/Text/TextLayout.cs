/*
 * Turns a string and a style into positioned glyphs in three passes that Run calls in a fixed
 * order. BuildItems fills _items, BreakLines groups them into _lines as index ranges, and Place
 * turns the lines that fit into _glyphs and sets the measured results. Each pass reads the buffers
 * the one before it filled and resets its own count, so none can be skipped or reordered. A span
 * taken from Glyphs views the live buffer, so read it before the next Run.
 */
namespace Quillbrook.Engine.Text;

/// <summary>Lays a text out in a box: rich-text styling, line breaking, alignment and overflow.</summary>
/// <remarks>
/// One instance per label; its buffers only grow, so laying out again allocates nothing once they are big
/// enough. Coordinates are reference pixels with the origin at the box's top-left corner and y down.
/// </remarks>
public sealed partial class TextLayout
{
    /// <summary>
    /// Tolerance in pixels for the fit tests, so rounding in summed advances doesn't force a break:
    /// in a box 100 wide, 100.4 still fits and 100.6 does not.
    /// </summary>
    private const float Slack = 0.5f;

    private Item[] _items = new Item[32];
    /// <summary>
    /// Entries from this index on are leftovers of earlier, longer texts; the same holds for the
    /// other two buffers and their counts.
    /// </summary>
    private int _itemCount;
    private Line[] _lines = new Line[4];
    private int _lineCount;
    private PlacedGlyph[] _glyphs = new PlacedGlyph[32];
    private int _glyphCount;

    /// <summary>The font of the last layout.</summary>
    public FontAsset? Font { get; private set; }

    /// <summary>Glyphs to draw, in text order.</summary>
    public ReadOnlySpan<PlacedGlyph> Glyphs => _glyphs.AsSpan(0, _glyphCount);

    /// <summary>How many characters (UTF-16 units, tags not counted) ended up inside the box.</summary>
    public int VisibleCharacters { get; private set; }

    /// <summary>Number of lines drawn.</summary>
    public int LineCount { get; private set; }

    /// <summary>Width of the widest drawn line.</summary>
    public float Width { get; private set; }

    /// <summary>Height of the block of drawn lines.</summary>
    public float Height { get; private set; }

    /// <summary>True when rich text was asked for but the tags were malformed, so the text was laid out plain.</summary>
    public bool Malformed { get; private set; }

    /// <summary>Lays <paramref name="text"/> out in a box of the given size with the given style.</summary>
    public void Run(string? text, in TextStyle style, float boxWidth, float boxHeight)
    {
        text ??= string.Empty;
        var font = style.Font ?? FontAsset.Default;
        Font = font;
        var rich = style.RichText && text.Contains('<');
        // Checked before BuildItems, whose fixed-size style stacks rely on balanced, bounded
        // nesting. Malformed text goes through with rich off, so its tags become ordinary
        // characters.
        Malformed = rich && !RichText.IsWellFormed(text);
        BuildItems(text, rich && !Malformed, style, font);
        BreakLines(style.Wrap, boxWidth);
        Place(style, font, boxWidth, boxHeight);
    }

    private void BreakLines(bool wrap, float width)
    {
        _lineCount = 0;
        var start = 0;
        var x = 0f;
        var lastBreak = -1;
        for (var k = 0; k < _itemCount; k++)
        {
            ref var item = ref _items[k];
            if (item.Kind == ItemKind.Newline)
            {
                // The newline belongs to the line it ends, which gives a blank line the size and
                // ascent in force at that point.
                EndLine(start, k + 1);
                start = k + 1;
                x = 0;
                lastBreak = -1;
                continue;
            }

            // A break at the line's own first item would leave an empty line, so it is not
            // recorded.
            if (k > start && item.BreakBefore)
            {
                lastBreak = k;
            }

            // Spaces never trigger a wrap; they hang past the edge and EndLine leaves them out of
            // the width. Requiring k > start puts at least one item on each line, so a box
            // narrower than a character still makes progress.
            if (wrap && k > start && item.Kind != ItemKind.Space && x + item.Advance > width + Slack)
            {
                // With no break opportunity on the line, a long word is split right before the
                // item that overflows.
                var at = lastBreak > start ? lastBreak : k;
                EndLine(start, at);
                start = at;
                x = 0;
                lastBreak = -1;
                // Measures again what moves to the new line. For "ab cd" with advances of 10 and a
                // width of 40, d overflows, the line ends before c, and x restarts at c's 10
                // before d is added.
                for (var j = start; j < k; j++)
                {
                    x += _items[j].Advance;
                    if (j > start && _items[j].BreakBefore)
                    {
                        lastBreak = j;
                    }
                }
            }

            x += item.Advance;
        }

        // Text ending in a newline gets one more line without items, so "a\n" makes two lines;
        // empty text makes none.
        if (start < _itemCount || (_itemCount > 0 && _items[_itemCount - 1].Kind == ItemKind.Newline))
        {
            EndLine(start, _itemCount);
        }
    }

    private void EndLine(int start, int end)
    {
        if (_lineCount == _lines.Length)
        {
            Array.Resize(ref _lines, _lines.Length * 2);
        }

        var width = 0f;
        var inkEnd = end;
        // Trailing spaces and the newline don't count towards the width, so centred and
        // right-aligned lines sit by their glyphs. They still count towards size and ascent below.
        while (inkEnd > start && _items[inkEnd - 1].Kind != ItemKind.Glyph)
        {
            inkEnd--;
        }

        float size = 0, ascent = 0;
        for (var j = start; j < end; j++)
        {
            if (j < inkEnd)
            {
                width += _items[j].Advance;
            }

            size = MathF.Max(size, _items[j].Size);
            ascent = MathF.Max(ascent, _items[j].Ascent);
        }

        _lines[_lineCount++] = new Line(start, end, width, size, ascent);
    }

    private void Place(in TextStyle style, FontAsset font, float boxWidth, float boxHeight)
    {
        var truncate = style.Overflow == TextOverflow.Truncate;
        var spacing = style.LineSpacing <= 0 ? 1 : style.LineSpacing;
        var shown = 0;
        var height = 0f;
        for (var i = 0; i < _lineCount; i++)
        {
            var lineHeight = LineSize(i, style.Size);
            // The first line is tested too, so a box too low for it shows no lines at all.
            if (truncate && height + lineHeight > boxHeight + Slack)
            {
                break;
            }

            // The text's last line adds no spacing: three lines of 20 at spacing 1.5 give 30 + 30
            // + 20 = 80.
            height += i + 1 < _lineCount ? lineHeight * spacing : lineHeight;
            shown++;
        }

        // A block taller than the box starts above it when centred: height 120 in a box of 100
        // gives y = -10.
        var y = style.VerticalAlign switch
        {
            VerticalAlign.Middle => (boxHeight - height) / 2,
            VerticalAlign.Bottom => boxHeight - height,
            _ => 0f,
        };
        _glyphCount = 0;
        var visible = 0;
        var widest = 0f;
        var cutRight = truncate && !style.Wrap;
        for (var i = 0; i < shown; i++)
        {
            var line = _lines[i];
            var pen = style.HorizontalAlign switch
            {
                HorizontalAlign.Center => (boxWidth - line.Width) / 2,
                HorizontalAlign.Right => boxWidth - line.Width,
                _ => 0f,
            };
            var lineSize = LineSize(i, style.Size);
            // Items of different sizes share one baseline, set by the tallest ascent. The fallback
            // serves a line without items, which has no ascent of its own.
            var baseline = y + (line.Ascent > 0 ? line.Ascent : font.Ascent * lineSize / FontAsset.BaseSize);
            var lineWidth = 0f;
            for (var k = line.Start; k < line.End; k++)
            {
                ref var item = ref _items[k];
                // A centred or right-aligned line wider than the box starts at a negative pen, so
                // items are cut on the left as well. The pen still moves past cut items, which
                // keeps the rest in place.
                if (cutRight && (pen < -Slack || pen + item.Advance > boxWidth + Slack))
                {
                    pen += item.Advance;
                    continue;
                }

                // Spaces and newlines count as visible too, and a surrogate pair counts as 2.
                visible += item.Units;
                if (item.GlyphIndex >= 0 && item.Kind == ItemKind.Glyph)
                {
                    var g = font.GlyphAt(item.GlyphIndex);
                    if (g.HasInk)
                    {
                        // The glyph's top is its own scaled ascent above the shared baseline, plus
                        // its offset. Shift moves the drawing only, not the pen.
                        AddGlyph(new PlacedGlyph(
                            item.GlyphIndex,
                            pen + (g.OffsetX * item.Scale) + item.Shift,
                            baseline - (font.Ascent * item.Scale) + (g.OffsetY * item.Scale),
                            item.Scale,
                            item.Color,
                            item.Bold));
                    }
                }

                pen += item.Advance;
                // Stays 0 when the line has no items or all were cut, so such a line doesn't widen
                // Width.
                lineWidth = line.Width;
            }

            widest = MathF.Max(widest, lineWidth);
            y += lineSize * spacing;
        }

        VisibleCharacters = visible;
        LineCount = shown;
        Width = widest;
        Height = height;
    }

    /// <summary>
    /// Only a line without items has size 0; it takes the style's size.
    /// </summary>
    private float LineSize(int line, float fallback) => _lines[line].Size > 0 ? _lines[line].Size : fallback;

    private void AddGlyph(in PlacedGlyph glyph)
    {
        if (_glyphCount == _glyphs.Length)
        {
            Array.Resize(ref _glyphs, _glyphs.Length * 2);
        }

        _glyphs[_glyphCount++] = glyph;
    }
}
