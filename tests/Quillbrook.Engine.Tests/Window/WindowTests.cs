using Quillbrook.Engine.Backends.Headless;
using Quillbrook.Engine.Backends.Raylib;
using Quillbrook.Engine.Loop;
using Quillbrook.TestSupport;

namespace Quillbrook.Engine.Tests.Window;

[Collection(EngineCollection.Name)]
public sealed class WindowTests
{
    [WindowFact]
    public void The_window_draws_the_scene_where_the_layout_puts_it() => Render(() => new RaylibBackend());

    [Fact]
    public void The_headless_painter_draws_the_same_pixels() => Render(() => new HeadlessBackend(paintPixels: true));

    private static void Render(Func<IPlatformBackend> backend)
    {
        var file = CanvasFixture.WriteScene();
        var quad = CanvasFixture.MakeQuad();
        try
        {
            using var engine = GameEngine.Create(backend());
            engine.Scenes.AddSpriteSource(name => name == "test/quad" ? quad : null);
            var op = engine.Scenes.LoadFileAsync(file);
            var deadline = DateTime.UtcNow.AddSeconds(30);
            while (!op.IsDone && DateTime.UtcNow < deadline)
            {
                engine.Step(1.0 / 60);
                Thread.Sleep(1);
            }

            Assert.Null(op.Error);
            engine.RunFrames(3);
            CanvasFixture.Check(engine.Backend.CaptureFrame());
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(file)!, recursive: true);
        }
    }
}
