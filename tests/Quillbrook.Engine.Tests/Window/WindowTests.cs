using Quillbrook.Engine.Assets;
using Quillbrook.Engine.Backends.Raylib;
using Quillbrook.TestSupport;

namespace Quillbrook.Engine.Tests.Window;

[Collection(EngineCollection.Name)]
public sealed class WindowTests
{
    private const string Scene = """
        {
          "objects": [
            { "name": "Backdrop", "components": [ { "type": "ColorRect", "color": "#102030", "size": [1080, 1920] } ] },
            { "name": "Box", "node": { "position": [-300, 600] },
              "components": [ { "type": "ColorRect", "color": "#20C040", "size": [200, 100] } ] },
            { "name": "Quad", "node": { "position": [200, -400], "scale": 3 },
              "components": [ { "type": "WorldSprite", "sprite": "test/quad" } ] },
            { "name": "HalfBox", "node": { "position": [300, 600] },
              "components": [ { "type": "ColorRect", "color": "#FFFFFF80", "size": [100, 100] } ] }
          ]
        }
        """;

    [WindowFact]
    public void A_scene_in_the_window_shows_its_rectangle_and_sprite_where_the_layout_puts_them()
    {
        XvfbDisplay.Ensure();
        var dir = Directory.CreateTempSubdirectory("qb-window-").FullName;
        var file = Path.Combine(dir, "Window.scene.json");
        File.WriteAllText(file, Scene);

        // 20×20 picture: top half red, bottom half blue, so a flipped upload would show.
        var texture = new Texture(20, 20, new byte[20 * 20 * 4], "quad");
        for (var y = 0; y < 20; y++)
        {
            for (var x = 0; x < 20; x++)
            {
                texture.SetPixel(x, y, y < 10 ? new Color(220, 30, 30) : new Color(30, 30, 220));
            }
        }

        var quad = Sprite.FromTexture(texture);
        try
        {
            using var engine = GameEngine.Create(new RaylibBackend());
            engine.Scenes.AddSpriteSource(name => name == "test/quad" ? quad : null);
            var op = engine.Scenes.LoadAsync(file);
            var deadline = DateTime.UtcNow.AddSeconds(30);
            while (!op.IsDone && DateTime.UtcNow < deadline)
            {
                engine.Step(1.0 / 60);
            }

            Assert.Null(op.Error);
            engine.RunFrames(3);
            var shot = engine.Backend.CaptureFrame();

            Assert.Equal((1080, 1920), (shot.Width, shot.Height));
            // Canvas pixel of a world point: (x + 540, 960 - y).
            AssertColour(new Color(0x20, 0xC0, 0x40), shot.GetPixel(540 - 300, 960 - 600));            // box centre
            AssertColour(new Color(0x20, 0xC0, 0x40), shot.GetPixel(540 - 300 - 95, 960 - 600 + 45));  // near its corner
            AssertColour(new Color(0x10, 0x20, 0x30), shot.GetPixel(540 - 300 - 105, 960 - 600));     // just outside
            AssertColour(new Color(220, 30, 30), shot.GetPixel(540 + 200, 960 + 400 - 15));           // sprite top half
            AssertColour(new Color(30, 30, 220), shot.GetPixel(540 + 200, 960 + 400 + 15));           // sprite bottom half
            AssertColour(new Color(0x10, 0x20, 0x30), shot.GetPixel(540 + 200 + 35, 960 + 400));      // sprite is 60 wide
            AssertColour(new Color(0x88, 0x90, 0x98), shot.GetPixel(540 + 300, 960 - 600));           // half-alpha white blends
            Assert.Equal(255, shot.GetPixel(540 + 300, 960 - 600).A);                                // canvas stays opaque
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private static void AssertColour(Color expected, Color actual)
    {
        var close = Math.Abs(expected.R - actual.R) <= 6 && Math.Abs(expected.G - actual.G) <= 6 && Math.Abs(expected.B - actual.B) <= 6;
        Assert.True(close, $"expected {expected.ToHex()}, got {actual.ToHex()}");
    }
}
