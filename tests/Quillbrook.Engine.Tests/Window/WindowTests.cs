/*
 * Checks what the renderer puts on screen by comparing pixels of captured frames with the
 * fixture's expectations, with the display itself or with another frame. The fixture tests go
 * through Render, which writes a scene to disk, loads it by stepping the engine, checks the canvas
 * and returns the engine still open, so the caller must dispose it. The first-frame test builds
 * its own small scene instead, because Render has already run several frames by the time it
 * returns.
 */
using System.Diagnostics;
using Quillbrook.Engine.Assets;
using Quillbrook.Engine.Backends.Headless;
using Quillbrook.Engine.Backends.Raylib;
using Quillbrook.Engine.Loop;
using Quillbrook.Engine.Rendering;
using Quillbrook.Engine.Scenes;
using Quillbrook.TestSupport;

namespace Quillbrook.Engine.Tests.Window;

[Collection(EngineCollection.Name)]
public sealed class WindowTests
{
    [WindowFact]
    public void The_window_draws_the_scene_where_the_layout_puts_it() => Render(() => new RaylibBackend()).Dispose();

    [Fact]
    public void The_headless_painter_draws_the_same_pixels() => Render(() => new HeadlessBackend(paintPixels: true)).Dispose();

    /// <summary>
    /// Render has already checked the canvas, so what is left to show is that the same picture
    /// reaches the window.
    /// </summary>
    [WindowFact]
    public void The_window_shows_the_canvas_drawn_into_a_target_without_a_depth_buffer()
    {
        using var engine = Render(() => new RaylibBackend());
        Assert.False(((RaylibBackend)engine.Backend).CanvasHasDepthBuffer);
        var canvas = engine.Backend.CaptureFrame();

        // What the display shows, read back through the X server: the canvas at half size in the 540×960 window.
        var path = Path.Combine(Path.GetTempPath(), $"qb-window-{Environment.ProcessId}.png");
        try
        {
            // The arguments go as a list, so the path needs no quoting, and stderr is redirected
            // so that a failed grab can give its reason in the assertion.
            var grab = Process.Start(new ProcessStartInfo("import", ["-window", Xdotool.OwnWindow(), path]) { RedirectStandardError = true })!;
            Assert.True(grab.WaitForExit(20_000), "import hung");
            Assert.True(grab.ExitCode == 0, "import: " + grab.StandardError.ReadToEnd());
            var shown = Texture.Load(path);
            Assert.Equal((540, 960), (shown.Width, shown.Height));
            foreach (var (x, y) in new[] { (-300, 600), (300, -550), (185, -385), (200, -415), (-215, -385), (300, 600), (0, 0) })
            {
                // World coordinates start at the centre with y up, pixels at the top left with y
                // down: (185, -385) is canvas pixel (725, 1345) and, halved by integer division,
                // window pixel (362, 672).
                var want = canvas.GetPixel(x + 540, 960 - y);
                var got = shown.GetPixel((x + 540) / 2, (960 - y) / 2);
                Assert.True(Math.Abs(want.R - got.R) <= 8 && Math.Abs(want.G - got.G) <= 8 && Math.Abs(want.B - got.B) <= 8, $"world ({x}, {y}): canvas {want}, window {got}");
            }
        }
        finally
        {
            File.Delete(path);
        }
    }

    [WindowFact]
    public void The_first_frame_hands_its_backdrop_to_the_rasteriser_early_and_shows_what_the_next_frame_shows()
    {
        using var engine = GameEngine.Create(new RaylibBackend());
        var window = (RaylibBackend)engine.Backend;

        // A gradient backdrop over the whole canvas (a lost or repeated part of it shows), then what is drawn after the
        // hand-over: a half-transparent square blended over it and a small opaque one.
        var px = new byte[108 * 192 * 4];
        // Red grows by 2 per column up to 214 and green by 1 per row up to 191, so both fit a byte
        // and a texel's colour tells where it came from.
        for (var i = 0; i < 108 * 192; i++)
        {
            px[(i * 4) + 0] = (byte)(i % 108 * 2);
            px[(i * 4) + 1] = (byte)(i / 108);
            px[(i * 4) + 2] = 90;
            px[(i * 4) + 3] = 255;
        }

        var backdrop = new SceneObject("backdrop").AddComponent<WorldSprite>();
        backdrop.Sprite = Sprite.FromTexture(new Texture(108, 192, px, "gradient"));
        backdrop.Node.LocalScale = new System.Numerics.Vector3(10, 10, 1);
        var veil = new SceneObject("veil").AddComponent<WorldSprite>();
        veil.Sprite = Sprite.FromTexture(Texture.Solid(400, 400, new Color(255, 255, 255, 128)));
        var dot = new SceneObject("dot").AddComponent<WorldSprite>();
        dot.Sprite = Sprite.FromTexture(Texture.Solid(40, 40, Color.Red));

        engine.RunFrames(1);
        var first = window.CaptureFrame();
        Assert.Equal(1, window.EarlyHandOvers);
        engine.RunFrames(1);
        var second = window.CaptureFrame();
        // The count stays at 1, so the second frame was drawn without an early hand-over and can
        // serve as the reference for the first.
        Assert.Equal(1, window.EarlyHandOvers);

        Assert.Equal(second.Pixels, first.Pixels);
        // Canvas pixels over texels of the backdrop magnified ten times: (440, 960) under the veil, (55, 55) bare.
        var under = backdrop.Sprite.Texture.GetPixel(44, 96);
        // The veil is half-transparent white: texel (44, 96) has red 88, so about (88 + 255) / 2 =
        // 171 is expected.
        Assert.InRange(first.GetPixel(440, 960).R, ((under.R + 255) / 2) - 3, ((under.R + 255) / 2) + 3);
        Assert.Equal(Color.Red, first.GetPixel(540, 960) with { A = 255 });
        var bare = backdrop.Sprite.Texture.GetPixel(5, 5);
        Assert.InRange(first.GetPixel(55, 55).R, bare.R - 3, bare.R + 3);
        Assert.InRange(first.GetPixel(55, 55).G, bare.G - 3, bare.G + 3);
    }

    // Draws the fixture scene, checks the canvas and hands the engine back open.
    private static GameEngine Render(Func<IPlatformBackend> backend)
    {
        var file = CanvasFixture.WriteScene();
        var quad = CanvasFixture.MakeQuad();
        var engine = GameEngine.Create(backend());
        try
        {
            engine.Scenes.AddSpriteSource(name => name == "test/quad" ? quad : null);
            var op = engine.Scenes.LoadFileAsync(file);
            // The deadline keeps a load that never finishes from hanging the test run.
            var deadline = DateTime.UtcNow.AddSeconds(30);
            while (!op.IsDone && DateTime.UtcNow < deadline)
            {
                engine.Step(1.0 / 60);
                Thread.Sleep(1);
            }

            Assert.Null(op.Error);
            engine.RunFrames(3);
            CanvasFixture.Check(engine.Backend.CaptureFrame());
            return engine;
        }
        catch
        {
            // A failed check leaves no caller to own the engine, so it is closed here before the
            // exception goes on.
            engine.Dispose();
            throw;
        }
        finally
        {
            // This removes the whole directory around the scene file, so WriteScene must give each
            // scene a directory of its own.
            Directory.Delete(Path.GetDirectoryName(file)!, recursive: true);
        }
    }
}
