/*
 * Checks how labels count, lay out, draw and parse their text, from the layout numbers down to
 * captured pixels. Tests set label properties, step a frame and then read the draw commands, the
 * font's glyph atlas, the canvas or the log. The default font is shared through a static property,
 * so atlas checks compare against a count taken earlier in the same test.
 */
using System.Numerics;
using Quillbrook.Engine.Logging;
using Quillbrook.Engine.Text;
using Quillbrook.Engine.UI;
using Quillbrook.TestSupport;

namespace Quillbrook.Engine.Tests.UI;

[Collection(EngineCollection.Name)]
public sealed class LabelTests : IDisposable
{
    /// <summary>
    /// CaptureFrame is read for ink below, so this fixture asks for painted pixels.
    /// </summary>
    private readonly UiFixture _ui = new(paintPixels: true);

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// Width of one CJK character at the given size, measured from the font so that box widths
    /// don't depend on fixed pixel numbers.
    /// </summary>
    private static float Em(float size) => FontAsset.Default.MeasureWidth("玩", size);

    [Theory]
    [InlineData("小明", 2)] // fits
    [InlineData("一二三四五六七八", 6)] // two characters too long for six
    [InlineData("Alice Bob", 9)]
    public void VisibleCharacterCountUsesTheLabelsOwnBoxAndSettings(string name, int expected)
    {
        // Six CJK characters at size 36 plus 2 pixels of slack: eight characters are cut to six,
        // while nine narrower Latin ones, space included, still fit.
        var label = _ui.Label("Name", "", 0, 0, (6 * Em(36)) + 2, 40);
        label.FontSize = 36;
        Assert.Equal(expected, label.CountVisibleCharacters(name));
        label.FontSize = 60; // a line no longer fits the 40-pixel box
        Assert.Equal(0, label.CountVisibleCharacters(name));
    }

    [Fact]
    public void DrawnGlyphsSitWhereTheLayoutPutsThemAndFollowTheNode()
    {
        var label = _ui.Label("Title", "Match Success", 0, 0, 800, 100);
        label.FontSize = 50;
        label.HorizontalAlign = HorizontalAlign.Center;
        label.Color = new Color(255, 200, 0);
        _ui.T.Step();
        var glyphs = _ui.T.Backend.HeadlessRenderer.Commands.Where(c => c.Texture?.Name.Contains("glyphs") == true).ToList();
        // "Match Success" has 13 characters, and the space draws no quad.
        Assert.Equal(12, glyphs.Count); // one quad per inked character
        Assert.All(glyphs, g => Assert.Equal(new Color(255, 200, 0), g.Color));
        var left = glyphs.Min(g => g.Position.X);
        var right = glyphs.Max(g => g.Position.X + g.Size.X);
        Assert.InRange((left + right) / 2, -4, 4); // centred on the node
        // Ink may be a little narrower than the measured width, which also holds the blank margins
        // at both ends of the line.
        Assert.InRange(right - left, label.PreferredWidth - 12, label.PreferredWidth + 2);

        label.Node.LocalPosition = new Vector3(100, -200, 0);
        label.Color = new Color(255, 200, 0, 128); // no new layout needed for a colour change
        _ui.T.Step();
        var moved = _ui.T.Backend.HeadlessRenderer.Commands.Where(c => c.Texture?.Name.Contains("glyphs") == true).ToList();
        // The first glyph must shift by exactly the node's move, which also relies on both frames
        // drawing glyphs in the same order.
        Assert.Equal(glyphs[0].Position + new Vector2(100, -200), moved[0].Position);
        Assert.Equal(128, moved[0].Color.A);
    }

    [Fact]
    public void TheGlyphAtlasGrowsWithNewCharactersAndInkReachesTheCanvas()
    {
        var font = FontAsset.Default;
        var label = _ui.Label("Cjk", "匹配成功", 0, 0, 800, 200);
        label.FontSize = 100;
        _ui.T.Step();
        var packed = font.Atlas.PackedCount;
        label.Text = "匹配成功，鼕鼗"; // characters not drawn before
        _ui.T.Step();
        // Three characters are added but only two must be new, so the check holds if one, such as
        // the comma, is already packed.
        Assert.True(font.Atlas.PackedCount >= packed + 2);

        var shot = _ui.T.Backend.CaptureFrame();
        var ink = 0;
        for (var y = 0; y < shot.Height; y++)
        {
            for (var x = 0; x < shot.Width; x++)
            {
                ink += shot.GetPixel(x, y).R > 128 ? 1 : 0;
            }
        }

        Assert.True(ink > 500, $"only {ink} ink pixels");
    }

    [Fact]
    public void MalformedRichTextShowsAsPlainTextWithOneWarning()
    {
        var label = _ui.Label("Rich", "<color=#zz0000>win</color>", 0, 0, 1000, 100);
        _ui.T.RunFrames(3);
        // The whole source counts as text: 15 characters of opening tag, 3 of "win" and 8 of
        // closing tag.
        Assert.Equal(26, label.Layout.VisibleCharacters);
        Assert.Single(_ui.T.LogSink.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("malformed rich text"));

        label.Text = "<color=#00ff00>win</color>";
        _ui.T.Step();
        Assert.Equal(3, label.Layout.VisibleCharacters);
        // Still one entry: three frames of the bad text warned once, and the valid text added
        // nothing.
        Assert.Single(_ui.T.LogSink.Entries, e => e.Message.Contains("malformed rich text"));
    }
}
