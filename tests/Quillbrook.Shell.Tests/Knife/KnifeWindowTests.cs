/*
 * Renders the knife scene through the Raylib backend and judges the motion trail by its pixels.
 * One frame is captured with the knife in hand and one in flight, and both are sampled 200 units
 * below the knife; a sample off to the side shows that the trail stays narrow. At turns scene
 * coordinates into pixels and Near compares colours with a tolerance.
 */
using Quillbrook.Engine;
using Quillbrook.Engine.Assets;
using Quillbrook.Engine.Backends.Raylib;
using Quillbrook.Shell.Knife;
using Quillbrook.Shell.Tests.Shell;
using Quillbrook.TestSupport;

namespace Quillbrook.Shell.Tests.Knife;

/// <summary>The knife scene in the real window: a thrown knife draws its motion trail behind it, a still one none.</summary>
[Collection(ShellCollection.Name)]
public sealed class KnifeWindowTests
{
    private static readonly Color Backdrop = new(0x2B, 0x22, 0x38);

    [WindowFact]
    public void AThrownKnifeLeavesATrailAStillOneDoesNot()
    {
        ShellComponentTypes.Register();
        using var engine = GameEngine.Create(new RaylibBackend());
        var load = engine.Scenes.LoadAsync("Knife");
        // The load is given 30 seconds of real time, so a stuck one cannot hang the run.
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!load.IsDone && DateTime.UtcNow < deadline)
        {
            engine.Step(1.0 / 60);
            Thread.Sleep(1);
        }

        Assert.Null(load.Error);
        engine.Step(0.02);
        var game = engine.Scenes.Find("Canvas/Main")!.GetComponent<KnifeMain>()!;
        var knife = game.Knife!;
        var y = knife.Node.Position.Y;
        Assert.True(Near(Backdrop, At(engine.Backend.CaptureFrame(), 0, (int)y - 200)), "a knife in hand has no trail");

        // Starts the throw directly, without a click.
        game.move = true;
        for (var i = 0; i < 6; i++)
        {
            engine.Step(0.02);
        }

        // The knife has moved, so its height is read again before sampling below it.
        y = knife.Node.Position.Y;
        var shot = engine.Backend.CaptureFrame();
        Assert.True(game.move, "still in flight");
        Assert.False(Near(Backdrop, At(shot, 0, (int)y - 200)), "the trail shows below the flying knife");
        Assert.True(Near(Backdrop, At(shot, 200, (int)y - 200)), "and only behind it");
    }

    /// <summary>
    /// Scene coordinates start at the centre with Y upwards, pixels at the top left with Y
    /// downwards: (0, -200) becomes (540, 1160).
    /// </summary>
    private static Color At(Texture shot, int x, int y) => shot.GetPixel(x + 540, 960 - y);

    /// <summary>
    /// Sums the differences of the three channels: 7 on each gives 21 and counts as near, 8 on each
    /// gives 24 and does not.
    /// </summary>
    private static bool Near(Color a, Color b) => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) < 24;
}
