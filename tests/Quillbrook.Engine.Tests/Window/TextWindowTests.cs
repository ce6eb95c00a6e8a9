using System.Numerics;
using Quillbrook.Engine.Assets;
using Quillbrook.Engine.Backends.Raylib;
using Quillbrook.Engine.Scenes;
using Quillbrook.Engine.Text;
using Quillbrook.Engine.UI;
using Quillbrook.TestSupport;

namespace Quillbrook.Engine.Tests.Window;

[Collection(EngineCollection.Name)]
public sealed class TextWindowTests
{
    private const float Size = 96;

    [WindowFact]
    public void ChineseAndEnglishLabelsDrawWithTheShippedFontAsWideAsTheyMeasure()
    {
        XvfbDisplay.Ensure();
        using var engine = GameEngine.Create(new RaylibBackend());
        var canvas = new SceneObject("Canvas", null, rectNode: true);
        canvas.AddComponent<Canvas>();
        var chinese = AddLabel(canvas, "匹配成功", 300);
        var english = AddLabel(canvas, "Match Success", -300);
        engine.RunFrames(3);
        var shot = engine.Backend.CaptureFrame();

        foreach (var label in new[] { chinese, english })
        {
            var (left, right, ink) = InkAcross(shot, label);
            Assert.True(ink > 2000, $"\"{label.Text}\": only {ink} ink pixels");

            // Ink runs from the first glyph's left edge to the last glyph's right edge; the measured width adds the
            // side bearings, a small part of a glyph.
            var inkWidth = right - left + 1;
            Assert.InRange(inkWidth, label.PreferredWidth - (0.2f * Size), label.PreferredWidth + 2);
            var boxLeft = label.Node.Position.X - 450 + 540;
            Assert.InRange(left - boxLeft, 0, 0.12f * Size);
        }

        // The library's own loader takes the shipped file too (a collection would silently give its default font).
        var codepoints = "匹配成功Match Success".EnumerateRunes().Select(r => r.Value).Distinct().ToArray();
        var native = Raylib_cs.Raylib.LoadFontEx(FontAsset.BuiltInPath, 32, codepoints, codepoints.Length);
        Assert.Equal(codepoints.Length, native.GlyphCount);
        Raylib_cs.Raylib.UnloadFont(native);

        // Four CJK characters are about four ems; the Latin line is much wider than it is tall.
        Assert.InRange(chinese.PreferredWidth, 4 * 0.9f * Size * 0.69f, 4 * 1.1f * Size * 0.69f);
        Assert.True(english.PreferredWidth > chinese.PreferredWidth);
    }

    [WindowFact]
    public void GlyphsFirstDrawnInLaterFramesReachTheWindow()
    {
        XvfbDisplay.Ensure();
        using var engine = GameEngine.Create(new RaylibBackend());
        var canvas = new SceneObject("Canvas", null, rectNode: true);
        canvas.AddComponent<Canvas>();
        var first = AddLabel(canvas, "匹配", 300);
        engine.RunFrames(2);

        // A few new glyphs on the page already on the GPU, then more at once than the page keeps a record of.
        first.Text = "匹配成功";
        var second = AddLabel(canvas, "Quit", 0);
        engine.RunFrames(2);
        var many = AddLabel(canvas, "胜利失败平局金币奖励对手退出等待中请稍候重新开始游戏结束你赢了输", -300);
        many.FontSize = 40;
        engine.RunFrames(2);
        var shot = engine.Backend.CaptureFrame();

        foreach (var label in new[] { first, second, many })
        {
            var (_, _, ink) = InkAcross(shot, label);
            Assert.True(ink > 1500, $"\"{label.Text}\": only {ink} ink pixels");
        }

        // Each glyph of the last line shows: the ink reaches its far end.
        var (_, right, _) = InkAcross(shot, many);
        Assert.True(right > many.Node.Position.X + 540 + (many.PreferredWidth / 2) - (2 * 40), $"ink ends at {right}");

        // The pages went to the GPU band by band, painted from the glyphs: none is held whole on the CPU.
        Assert.All((first.Font ?? FontAsset.Default).Atlas.Pages, page => Assert.False(page.HoldsPixels));
    }

    private static Label AddLabel(SceneObject canvas, string text, float y)
    {
        var o = new SceneObject(text, canvas, rectNode: true);
        o.RectNode!.SetLayout(new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, y), new(900, 160));
        var label = o.AddComponent<Label>();
        label.Text = text;
        label.FontSize = Size;
        label.Wrap = false;
        label.VerticalAlign = VerticalAlign.Middle;
        return label;
    }

    // Leftmost and rightmost canvas columns with ink inside the label's box, and the ink pixel count.
    private static (int Left, int Right, int Ink) InkAcross(Texture shot, Label label)
    {
        var centre = label.Node.Position;
        var x0 = (int)(centre.X - 450 + 540);
        var y0 = (int)(960 - centre.Y - 80);
        int left = int.MaxValue, right = -1, ink = 0;
        for (var y = y0; y < y0 + 160; y++)
        {
            for (var x = x0; x < x0 + 900; x++)
            {
                var c = shot.GetPixel(x, y);
                if (c.R + c.G + c.B > 3 * 110)
                {
                    ink++;
                    left = Math.Min(left, x);
                    right = Math.Max(right, x);
                }
            }
        }

        return (left, right, ink);
    }
}
