using Quillbrook.Engine.Assets;

namespace Quillbrook.Engine.Tests.Window;

/// <summary>
/// One small scene and the pixels it must produce, checked on both the window and the headless painter so the two
/// agree on placement, pivots, rotation, mirroring, texture orientation and blending.
/// </summary>
internal static class CanvasFixture
{
    public const string Scene = """
        {
          "objects": [
            { "name": "Backdrop", "components": [ { "type": "ColorRect", "color": "#102030", "size": [1080, 1920] } ] },
            { "name": "Box", "node": { "position": [-300, 600] },
              "components": [ { "type": "ColorRect", "color": "#20C040", "size": [200, 100] } ] },
            { "name": "Turned", "node": { "position": [300, -700], "rotation": 90 },
              "components": [ { "type": "ColorRect", "color": "#E0E000", "size": [200, 50], "pivot": [0, 0.5] } ] },
            { "name": "Quad", "node": { "position": [200, -400], "scale": 3 },
              "components": [ { "type": "WorldSprite", "sprite": "test/quad" } ] },
            { "name": "Mirrored", "node": { "position": [-200, -400], "scale": 3 },
              "components": [ { "type": "WorldSprite", "sprite": "test/quad", "flipX": true } ] },
            { "name": "HalfBox", "node": { "position": [300, 600] },
              "components": [ { "type": "ColorRect", "color": "#FFFFFF80", "size": [100, 100] } ] }
          ]
        }
        """;

    private static readonly Color Red = new(220, 30, 30);
    private static readonly Color Green = new(30, 200, 30);
    private static readonly Color Blue = new(30, 30, 220);
    private static readonly Color Backdrop = new(0x10, 0x20, 0x30);

    /// <summary>20×20: top-left red, top-right green, bottom half blue.</summary>
    public static Sprite MakeQuad()
    {
        var texture = new Texture(20, 20, new byte[20 * 20 * 4], "quad");
        for (var y = 0; y < 20; y++)
        {
            for (var x = 0; x < 20; x++)
            {
                texture.SetPixel(x, y, y >= 10 ? Blue : x < 10 ? Red : Green);
            }
        }

        return Sprite.FromTexture(texture);
    }

    public static string WriteScene()
    {
        var file = Path.Combine(Directory.CreateTempSubdirectory("qb-canvas-").FullName, "Canvas.scene.json");
        File.WriteAllText(file, Scene);
        return file;
    }

    public static void Check(Texture shot)
    {
        Assert.Equal((1080, 1920), (shot.Width, shot.Height));
        Near(new Color(0x20, 0xC0, 0x40), At(shot, -300, 600));          // box centre
        Near(new Color(0x20, 0xC0, 0x40), At(shot, -300 - 95, 600 + 45)); // near its corner
        Near(Backdrop, At(shot, -300 - 105, 600));                         // just outside
        Near(new Color(0xE0, 0xE0, 0x00), At(shot, 300, -700 + 150));     // turned 90°: the bar points up from its pivot
        Near(Backdrop, At(shot, 300 + 150, -700));                         // and not to the right
        Near(Backdrop, At(shot, 300, -700 - 20));                          // nothing below the pivot
        Near(Red, At(shot, 200 - 15, -400 + 15));                          // sprite: upright, not mirrored
        Near(Green, At(shot, 200 + 15, -400 + 15));
        Near(Blue, At(shot, 200, -400 - 15));
        Near(Backdrop, At(shot, 200 + 35, -400));                          // 20 px × scale 3 = 60 wide
        Near(Green, At(shot, -200 - 15, -400 + 15));                       // flipX mirrors left and right
        Near(Red, At(shot, -200 + 15, -400 + 15));
        Near(new Color(0x88, 0x90, 0x98), At(shot, 300, 600));             // half-alpha white blends over the backdrop
        Assert.Equal(255, At(shot, 300, 600).A);                           // and the canvas stays opaque
    }

    // Canvas pixel of a world point: (x + 540, 960 - y).
    private static Color At(Texture shot, int x, int y) => shot.GetPixel(x + 540, 960 - y);

    private static void Near(Color expected, Color actual)
    {
        var close = Math.Abs(expected.R - actual.R) <= 6 && Math.Abs(expected.G - actual.G) <= 6 && Math.Abs(expected.B - actual.B) <= 6;
        Assert.True(close, $"expected {expected.ToHex()}, got {actual.ToHex()}");
    }
}
