/*
 * Checks when a headless engine keeps decoded pixels in memory and when it lets them go. Pictures
 * and glyph pages are drawn from their source on demand for a screenshot, and HoldsPixels must be
 * false before and after it. A texture edited by hand is the exception, since its source no longer
 * matches it. The last test compares a glyph page filled glyph by glyph with one made in one go.
 */
using Quillbrook.Engine.Assets;
using Quillbrook.Engine.Assets.Bundles;
using Quillbrook.Engine.Rendering;
using Quillbrook.Engine.Scenes;
using Quillbrook.Engine.Text;
using Quillbrook.Engine.UI;
using Quillbrook.TestSupport;

namespace Quillbrook.Engine.Tests.Assets;

/// <summary>A headless engine holds no decoded pixels between screenshots; a screenshot decodes what it paints.</summary>
[Collection(EngineCollection.Name)]
public sealed class HeadlessPixelsTests : IDisposable
{
    private readonly BundleFiles _files = new();

    public void Dispose()
    {
        Bundle.UnloadAll(unloadAssets: true);
        _files.Dispose();
    }

    [Fact]
    public void Pictures_and_glyph_pages_hold_no_pixels_until_a_screenshot_paints_them_and_none_after_it()
    {
        // The engine lives inside the test method, so it is gone before Dispose unloads the
        // bundles.
        using var t = TestEngine.Create(paintPixels: true);
        var bundle = Bundle.LoadFromFile(_files.Write("res.bundle", ("blue.png", BundleFiles.Png(64, 64))));
        var picture = bundle.Load<Sprite>("blue")!;
        var shown = new SceneObject("picture").AddComponent<WorldSprite>();
        shown.Sprite = picture;
        var canvas = new SceneObject("canvas", null, rectNode: true);
        canvas.AddComponent<Canvas>();
        var text = new SceneObject("label", canvas, rectNode: true);
        // Centred 400 below the middle and 200 high, the label takes rows 1260 to 1460 of the
        // shot, counting from the middle row, 960.
        text.RectNode!.SetLayout(new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, -400), new(900, 200));
        var label = text.AddComponent<Label>();
        label.Font = FontAsset.FromBytes("shot", File.ReadAllBytes(FontAsset.BuiltInPath));
        label.FontSize = 80;
        label.Text = "Quillbrook 晴川";
        label.Color = Color.Black;
        t.Engine.RunFrames(2);

        var page = label.Font.Atlas.Pages[0];
        Assert.False(picture.Texture.HoldsPixels);
        Assert.False(page.HoldsPixels);

        var shot = t.Engine.Backend.CaptureFrame();
        Assert.Equal(Color.Blue, shot.GetPixel(540, 960));
        // Walks 300 rows of 1080 pixels from row 1260 down, so i = 1080 is the first pixel of row
        // 1261. One fully black pixel proves the text was painted.
        Assert.Contains(Enumerable.Range(0, 1080 * 300), i => shot.GetPixel(i % 1080, 1260 + (i / 1080)) == Color.Black);
        Assert.False(picture.Texture.HoldsPixels);
        Assert.False(page.HoldsPixels);
        // The pixels were just shown to be gone, so this read has to bring them back from the
        // source.
        Assert.Equal(Color.Blue, picture.Texture.GetPixel(10, 10));
    }

    [Fact]
    public void A_picture_whose_pixels_were_taken_keeps_its_changes_through_a_screenshot()
    {
        using var t = TestEngine.Create(paintPixels: true);
        // The source picture is blue, so a red pixel later can come only from the edits and not
        // from a second decode.
        var texture = Texture.Decode(BundleFiles.Png(64, 64), "edited");
        for (var y = 0; y < 64; y++)
        {
            for (var x = 0; x < 64; x++)
            {
                texture.SetPixel(x, y, Color.Red);
            }
        }

        texture.MarkChanged();
        new SceneObject("picture").AddComponent<WorldSprite>().Sprite = Sprite.FromTexture(texture);
        t.Engine.RunFrames(1);

        Assert.Equal(Color.Red, t.Engine.Backend.CaptureFrame().GetPixel(540, 960));
        // The edits exist nowhere but in these pixels, so the screenshot must not drop them.
        Assert.True(texture.HoldsPixels);
        Assert.Equal(Color.Red, texture.GetPixel(0, 0));
    }

    [Fact]
    public void A_glyph_page_made_late_holds_the_same_pixels_as_one_filled_as_glyphs_came()
    {
        var data = File.ReadAllBytes(FontAsset.BuiltInPath);
        var text = "Quillbrook 对战 晴川 0123456789 ABCDEFGHIJKLMNOPQRSTUVWXYZ";
        var early = FontAsset.FromBytes("early", data);
        var late = FontAsset.FromBytes("late", data);
        early.Prepare(text);
        late.Prepare(text);

        // The first font's page is taken after its first glyph, so later glyphs are written into it as they come.
        Pack(early, text[..1]);
        // Read for its effect: asking for Pixels makes the page now, with one glyph on it.
        _ = early.Atlas.Pages[0].Pixels;
        Pack(early, text[1..]);
        Pack(late, text);

        // Must come before the comparison, which reads Pixels and so makes the late page. Both
        // fonts pack the same characters in the same order, so each glyph has the same place on
        // both pages.
        Assert.False(late.Atlas.Pages[0].HoldsPixels);
        Assert.Equal(early.Atlas.Pages[0].Pixels, late.Atlas.Pages[0].Pixels);
        // Every fourth byte is a pixel's alpha; some strong values show that the pages aren't
        // merely equal because both are blank.
        Assert.Contains(late.Atlas.Pages[0].Pixels.Where((_, i) => i % 4 == 3), a => a > 200);
    }

    /// <summary>
    /// Puts each character's glyph in the font's atlas. TryGet is called for that effect and its
    /// results are dropped; a repeated character asks again for the same glyph.
    /// </summary>
    private static void Pack(FontAsset font, string text)
    {
        foreach (var c in text)
        {
            font.Atlas.TryGet(font.GetGlyph(c).Index, out _, out _);
        }
    }
}
