/*
 * Checks how TextLayout breaks, cuts, aligns and styles text in a box. Run lays a string out in a
 * new TextLayout, and the tests read back its glyphs, line count, size and number of visible
 * characters. Expected widths are built from Em, the measured advance of one CJK character, while
 * heights are built from Size.
 */
using Quillbrook.Engine.Text;
using Quillbrook.TestSupport;

namespace Quillbrook.Engine.Tests.Text;

// Fonts belong to the main thread: these share the built-in font with the engine tests, so they run with them.
[Collection(EngineCollection.Name)]
public class TextLayoutTests
{
    private const float Size = 40;
    private static readonly FontAsset Font = FontAsset.Default;

    /// <summary>
    /// Unless a test says otherwise, lines wrap and whatever does not fit the box is cut.
    /// </summary>
    private static TextStyle Style(bool wrap = true, TextOverflow overflow = TextOverflow.Truncate) =>
        new() { Size = Size, Wrap = wrap, Overflow = overflow };

    private static TextLayout Run(string text, TextStyle style, float width, float height)
    {
        var layout = new TextLayout();
        layout.Run(text, style, width, height);
        return layout;
    }

    /// <summary>
    /// Narrower than Size, because a CJK character advances less than the nominal font size. The
    /// two are not interchangeable in the sums below.
    /// </summary>
    private static float Em => Font.MeasureWidth("玩", Size);

    [Theory]
    [InlineData("玩家小明", 4)] // fits
    [InlineData("玩家小明的长名字", 6)] // two characters too long for a six-character box
    [InlineData("Bob", 3)]
    public void VisibleCharacterCountOfANameInAOneLineBox(string name, int expected)
    {
        // The box holds six characters, with one unit to spare, and one line: a second would need
        // 80 of height and there are 44. The eight-character name wraps, its second line is
        // dropped, and LineCount stays at 1.
        var layout = Run(name, Style(), (6 * Em) + 1, Size + 4);
        Assert.Equal(expected, layout.VisibleCharacters);
        Assert.Equal(1, layout.LineCount);
    }

    [Fact]
    public void ARunOfMiddleDotsIsSetAsOneEllipsisAThirdOfAnEmEach()
    {
        float Width(string text) => Run(text, Style(wrap: false), 1000, Size + 4).Width;
        var run = Run("中···12S", Style(wrap: false), 1000, Size + 4);

        // One dot on its own keeps its width; three together take one em.
        Assert.Equal(Width("中·中") - Width("中中"), Width("·"), 1);
        // The em meant here is the full Size, 40, and not the narrower Em, so neighbouring dots
        // stand 40 / 3, about 13.3, apart.
        Assert.Equal(Width("中12S") + Size, run.Width, 1);

        // Evenly spaced, a third of an em apart, all after the first character.
        var dots = run.Glyphs.ToArray()[1..4];
        Assert.Equal(Size / 3, dots[1].X - dots[0].X, 1);
        Assert.Equal(Size / 3, dots[2].X - dots[1].X, 1);
        Assert.True(dots[0].X > Em * 0.9f);
        // The dots still count one by one: 中, three dots, 1, 2 and S make 7.
        Assert.Equal(7, run.VisibleCharacters);
    }

    [Theory]
    [InlineData(true, TextOverflow.Truncate)]
    [InlineData(false, TextOverflow.Truncate)]
    public void NothingIsVisibleInABoxLowerThanOneLine(bool wrap, TextOverflow overflow)
    {
        var layout = Run("玩家小明", Style(wrap, overflow), 1000, Size - 5);
        Assert.Equal(0, layout.VisibleCharacters);
        Assert.Equal(0, layout.Glyphs.Length);
    }

    [Fact]
    public void OverflowShowsEverythingAndNoWrapTruncateCutsAtTheRightEdge()
    {
        const string Text = "玩家小明的长名字";
        var box = (3 * Em) + 1;
        // Overflow ignores both limits: all eight characters show in a box only 1 high. Truncate
        // needs room for the line, and a height of exactly Size is enough.
        Assert.Equal(8, Run(Text, Style(false, TextOverflow.Overflow), box, 1).VisibleCharacters);
        var cut = Run(Text, Style(false), box, Size);
        Assert.Equal(3, cut.VisibleCharacters);
        Assert.All(cut.Glyphs.ToArray(), g => Assert.True(g.X < box));
    }

    [Fact]
    public void LatinWrapsAtSpacesAndCjkBetweenCharacters()
    {
        // The box is wide enough for "Match Succ", but the break goes back to the space. Width is
        // that of the widest line, here "Success".
        var latin = Run("Match Success", Style(), Font.MeasureWidth("Match Succ", Size), 1000);
        Assert.Equal(2, latin.LineCount);
        Assert.Equal(Font.MeasureWidth("Success", Size), latin.Width, 2);
        Assert.Equal(13, latin.VisibleCharacters); // the space at the break still counts

        var cjk = Run("匹配成功，匹配成功", Style(), (4 * Em) + 1, 1000);
        Assert.Equal(3, cjk.LineCount);

        // The comma may not start a line: it stays after 功 and the line before it wraps earlier.
        var kinsoku = Run("匹配成功，好", Style(), (4 * Em) + 1, 1000);
        Assert.Equal(2, kinsoku.LineCount);
        // A plain cut after four characters would give a first line of 4 Em. Moving 功 down with
        // the comma leaves 匹配成 and 功，好, both 3 Em wide.
        Assert.Equal(3 * Em, kinsoku.Width, 1);
    }

    [Theory]
    [InlineData(HorizontalAlign.Left, VerticalAlign.Top, 0, 0)]
    [InlineData(HorizontalAlign.Center, VerticalAlign.Middle, 0.5f, 0.5f)]
    [InlineData(HorizontalAlign.Right, VerticalAlign.Bottom, 1, 1)]
    public void AlignmentPlacesTheBlockInTheBox(HorizontalAlign h, VerticalAlign v, float fx, float fy)
    {
        const float W = 600, H = 300;
        var style = Style() with { HorizontalAlign = h, VerticalAlign = v };
        var plain = Run("匹配", Style(), W, H);
        var aligned = Run("匹配", style, W, H);
        var dx = aligned.Glyphs[0].X - plain.Glyphs[0].X;
        var dy = aligned.Glyphs[0].Y - plain.Glyphs[0].Y;
        // The free space is shared out by the factor: the vertical rest is 300 - 40 = 260, so
        // Middle moves the block by 130 and Bottom by 260. Left and Top must equal the default
        // style.
        Assert.Equal((W - (2 * Em)) * fx, dx, 2);
        Assert.Equal((H - Size) * fy, dy, 2);
    }

    [Fact]
    public void LineSpacingAndNewlinesSetTheBlockHeight()
    {
        var layout = Run("a\na\na", Style() with { LineSpacing = 1.5f }, 500, 500);
        Assert.Equal(3, layout.LineCount);
        // Spacing applies between lines, not after the last: 2 * 60 + 40 = 160. A newline has no
        // glyph, so Glyphs[1] is the second "a", yet it counts as visible: three letters and two
        // breaks make 5.
        Assert.Equal((2 * Size * 1.5f) + Size, layout.Height, 2);
        Assert.Equal(layout.Glyphs[0].Y + (Size * 1.5f), layout.Glyphs[1].Y, 1);
        Assert.Equal(5, layout.VisibleCharacters);
    }

    [Fact]
    public void RichTextColoursBoldAndSizesGlyphsWithoutShowingTags()
    {
        var layout = Run("a<color=#ff0000>b<b>c</b></color><size=80>d</size>", Style(), 1000, 1000);
        Assert.False(layout.Malformed);
        Assert.Equal(4, layout.VisibleCharacters);
        var g = layout.Glyphs.ToArray();
        Assert.Equal(Color.White, g[0].Color);
        Assert.Equal(new Color(255, 0, 0), g[1].Color);
        Assert.True(g[2].Bold && !g[1].Bold);
        Assert.Equal(80f / FontAsset.BaseSize, g[3].Scale, 4);
        // The largest glyph sets the height of its line, so one character of size 80 raises it
        // from 40 to 80.
        Assert.Equal(80, layout.Height, 2);

        var off = Run("<b>x</b>", Style() with { RichText = false }, 1000, 1000);
        Assert.Equal(8, off.VisibleCharacters);
    }

    [Theory]
    [InlineData("<color=red>x</color>")]
    [InlineData("<color=#ff00>x</color>")]
    [InlineData("<size=big>x</size>")]
    [InlineData("x</b>")]
    [InlineData("<b><color=#ffffff>x</b></color>")]
    [InlineData("<color=#ffffff x")]
    [InlineData("<b >x")]
    public void MalformedTagsAreLaidOutAsPlainText(string text)
    {
        // One bad tag turns the whole string into plain text, well-formed tags included, which is
        // why the visible count equals the full length. The cases cover bad values, a close
        // without an open, crossed tags, a missing bracket and a space inside a tag.
        var layout = Run(text, Style(), 5000, 100);
        Assert.True(layout.Malformed);
        Assert.Equal(text.Length, layout.VisibleCharacters);
    }

    [Theory]
    [InlineData("a < b and c > d", 15)]
    [InlineData("<br>x<box>", 10)]
    [InlineData("<b>open to the end", 15)]
    public void AngleBracketsThatAreNotTagsAreText(string text, int visible)
    {
        // Unknown names such as "br" stay visible without marking the text as malformed. A known
        // tag left open is also accepted: <b> is hidden and the 15 characters after it remain,
        // whereas a close without an open is malformed.
        var layout = Run(text, Style(), 5000, 100);
        Assert.False(layout.Malformed);
        Assert.Equal(visible, layout.VisibleCharacters);
    }
}
