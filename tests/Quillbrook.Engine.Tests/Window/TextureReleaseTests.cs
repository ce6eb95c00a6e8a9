using System.Runtime.CompilerServices;
using Quillbrook.Engine.Assets;
using Quillbrook.Engine.Backends.Raylib;
using Quillbrook.Engine.Rendering;
using Quillbrook.Engine.Scenes;
using Quillbrook.Engine.Text;
using Quillbrook.Engine.UI;
using Quillbrook.TestSupport;

namespace Quillbrook.Engine.Tests.Window;

/// <summary>The real window under Xvfb: GPU copies go once their textures are released or dropped.</summary>
[Collection(EngineCollection.Name)]
public sealed class TextureReleaseTests
{
    [WindowFact]
    public void A_long_run_of_fresh_pictures_keeps_the_windows_texture_count_flat()
    {
        using var engine = GameEngine.Create(new RaylibBackend());
        var window = (RaylibBackend)engine.Backend;
        var shown = new SceneObject("shown").AddComponent<WorldSprite>();
        engine.RunFrames(2);
        var idle = window.LiveTextures;

        // Released: its copy goes at the end of the frame, and drawing it afterwards draws nothing.
        var released = Picture(Color.Blue);
        shown.Sprite = released;
        engine.RunFrames(1);
        Assert.Equal(idle + 1, window.LiveTextures);
        released.Texture.Dispose();
        engine.RunFrames(2);
        Assert.Equal(idle, window.LiveTextures);
        Assert.Equal(Color.Black, engine.Backend.CaptureFrame().GetPixel(540, 960) with { A = 255 });

        // Dropped: each picture is replaced by the next and never released; the collector finds them.
        for (var i = 0; i < 300; i++)
        {
            ShowFresh(shown, i);
            engine.RunFrames(1);
        }

        GC.Collect();
        GC.WaitForPendingFinalizers();
        engine.RunFrames(1);
        Assert.Equal(idle + 1, window.LiveTextures);
        Assert.Equal(new Color(0, 0, 299 % 256), engine.Backend.CaptureFrame().GetPixel(540, 960) with { A = 255 });
    }

    [WindowFact]
    public void Decoded_pictures_hold_no_cpu_pixels_and_show_right_when_first_drawn_late()
    {
        using var engine = GameEngine.Create(new RaylibBackend());
        var shown = new SceneObject("shown").AddComponent<WorldSprite>();
        engine.RunFrames(1);

        // A picture that fills the canvas's middle and a small one, each decoded well before it is drawn.
        var pictures = new[] { Texture.Decode(Assets.BundleFiles.Png(600, 600), "large"), Texture.Decode(Assets.BundleFiles.Png(64, 64), "small") };
        engine.RunFrames(3);
        foreach (var texture in pictures)
        {
            Assert.False(texture.HoldsPixels);
            shown.Sprite = Sprite.FromTexture(texture);
            engine.RunFrames(2);

            Assert.False(texture.HoldsPixels);
            Assert.Equal(Color.Blue, engine.Backend.CaptureFrame().GetPixel(540, 960) with { A = 255 });
            Assert.Equal(Color.Blue, texture.GetPixel(0, 0));
        }
    }

    [WindowFact]
    public void A_draw_prepared_before_the_frame_keeps_no_cpu_pixels_and_the_frame_shows_it()
    {
        using var engine = GameEngine.Create(new RaylibBackend());
        engine.RunFrames(1);
        var picture = Texture.Decode(Assets.BundleFiles.Png(600, 600), "large");
        new SceneObject("shown").AddComponent<WorldSprite>().Sprite = Sprite.FromTexture(picture);
        var canvas = new SceneObject("Canvas", null, rectNode: true);
        canvas.AddComponent<Canvas>();
        var o = new SceneObject("label", canvas, rectNode: true);
        o.RectNode!.SetLayout(new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, -700), new(900, 160));
        var label = o.AddComponent<Label>();
        label.Text = "匹配成功";
        label.FontSize = 96;

        // What the boot thread does while the window opens: the picture is decoded for its upload in native memory,
        // and no glyph page or picture is given a whole CPU copy.
        engine.Loop.PrepareDraw();
        Assert.True(picture.DecodedAhead);
        Assert.False(picture.HoldsPixels);
        var pages = (label.Font ?? FontAsset.Default).Atlas.Pages;
        Assert.All(pages, page => Assert.False(page.HoldsPixels));

        engine.RunFrames(2);
        var shot = engine.Backend.CaptureFrame();
        Assert.False(picture.DecodedAhead);
        Assert.False(picture.HoldsPixels);
        Assert.All(pages, page => Assert.False(page.HoldsPixels));
        Assert.Equal(Color.Blue, shot.GetPixel(540, 960) with { A = 255 });
        var ink = 0;
        var background = shot.GetPixel(5, 5);
        for (var y = 960 + 700 - 80; y < 960 + 700 + 80; y++)
        {
            for (var x = 90; x < 990; x++)
            {
                ink += shot.GetPixel(x, y) != background ? 1 : 0;
            }
        }

        Assert.True(ink > 1500, $"only {ink} ink pixels in the label's box");
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void ShowFresh(WorldSprite shown, int i) => shown.Sprite = Picture(new Color(0, 0, (byte)(i % 256)));

    private static Sprite Picture(Color color) => Sprite.FromTexture(Texture.Solid(256, 256, color));
}
