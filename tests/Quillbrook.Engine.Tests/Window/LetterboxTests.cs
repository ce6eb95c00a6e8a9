/*
 * Opens a real window wider than the canvas and checks the centred viewport, then the mapping from
 * mouse position to world position. Each case sets the mouse, steps the engine to read it, and
 * compares.
 */
using System.Numerics;
using Quillbrook.Engine.Backends.Raylib;
using Quillbrook.TestSupport;

namespace Quillbrook.Engine.Tests.Window;

[Collection(EngineCollection.Name)]
public sealed class LetterboxTests
{
    [WindowFact]
    public void A_wide_window_letterboxes_the_canvas_and_the_pointer_maps_through_the_bars()
    {
        var backend = new RaylibBackend(new RaylibOptions { Width = 1080, Height = 960 });
        using var engine = GameEngine.Create(backend);

        // 1080×960 is wider than 9:16: the canvas is 540 wide, centred, full height.
        Assert.Equal(new Rect(270, 0, 540, 960), backend.Viewport);

        // The canvas shows at half size, so a window pixel is 2 world units and y flips: (405,
        // 720) gives ((405 - 540) × 2, (480 - 720) × 2) = (-270, -480).
        var cases = new (Vector2 Screen, Vector2 World)[]
        {
            (new(540, 480), new(0, 0)),            // window centre = canvas centre
            (new(270, 0), new(-540, 960)),         // canvas top-left corner
            (new(810, 960), new(540, -960)),       // canvas bottom-right corner
            (new(405, 720), new(-270, -480)),
        };
        foreach (var (screen, world) in cases)
        {
            Raylib_cs.Raylib.SetMousePosition((int)screen.X, (int)screen.Y);
            engine.Step(1.0 / 60);
            // The tolerance is just over one window pixel.
            Assert.True(Vector2.Distance(world, engine.Input.PointerPosition) < 2.5f, $"{screen} → {engine.Input.PointerPosition}, expected {world}");
        }
    }
}
