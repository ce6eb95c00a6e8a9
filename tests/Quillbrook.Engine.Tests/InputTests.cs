/*
 * Checks how pointer, key and text input becomes per-frame state. The test backend takes in
 * simulated input between frames, and a Step turns it into edges, held state, typed characters and
 * an ordered event list. Edges, characters and events last for one frame, while held state lasts
 * until release.
 */
using System.Numerics;
using Quillbrook.Engine.Input;
using Quillbrook.TestSupport;

namespace Quillbrook.Engine.Tests;

[Collection(EngineCollection.Name)]
public sealed class InputTests : IDisposable
{
    private readonly TestEngine _t = TestEngine.Create();

    public void Dispose() => _t.Dispose();

    [Fact]
    public void Presses_become_down_held_and_up_edges_one_frame_each()
    {
        var input = _t.Engine.Input;
        _t.Backend.MovePointer(new Vector2(10, -20));
        _t.Backend.PressPointer();
        _t.Step();
        // The frame of the press shows the down edge and the held state together.
        Assert.True(input.GetPointerDown() && input.GetPointer() && !input.GetPointerUp());
        Assert.Equal(new Vector2(10, -20), input.PointerPosition);

        _t.Step();
        Assert.True(!input.GetPointerDown() && input.GetPointer());

        _t.Backend.ReleasePointer();
        _t.Step();
        // In the frame of the release the pointer no longer counts as held.
        Assert.True(input.GetPointerUp() && !input.GetPointer());
        _t.Step();
        Assert.False(input.GetPointerUp());
    }

    [Fact]
    public void A_click_between_frames_shows_both_edges_and_escape_is_the_back_key()
    {
        var input = _t.Engine.Input;
        // Press and release both fall before the next Step, so a short click must not be lost:
        // both edges show, although the pointer is never seen as held.
        _t.Backend.Click(new Vector2(5, 5));
        _t.Backend.TapKey(Key.Escape);
        _t.Backend.Type("ab");
        _t.Step();
        Assert.True(input.GetPointerDown() && input.GetPointerUp() && !input.GetPointer());
        Assert.True(input.BackPressed && input.GetKeyDown(Key.Escape));
        Assert.Equal("ab", input.TypedCharacters.ToString());

        // A frame without new input clears the edges and the typed text.
        _t.Step();
        Assert.False(input.BackPressed);
        Assert.Equal(0, input.TypedCharacters.Length);
    }

    [Fact]
    public void The_frames_presses_and_releases_are_kept_in_order_with_where_they_happened()
    {
        var input = _t.Engine.Input;
        _t.Backend.Click(new Vector2(5, 5));
        _t.Backend.TapKey(Key.Escape);
        // Moving adds no event of its own; it only changes the position stamped on later ones. The
        // key events before it therefore keep (5, 5), and the second press gets (-30, 40).
        _t.Backend.MovePointer(new Vector2(-30, 40));
        _t.Backend.PressPointer();
        _t.Backend.PressPointer(); // already down: no change
        _t.Step();

        Assert.Equal(
            [
                new InputEvent(InputEventKind.PointerDown, 0, new Vector2(5, 5)),
                new InputEvent(InputEventKind.PointerUp, 0, new Vector2(5, 5)),
                new InputEvent(InputEventKind.KeyDown, (int)Key.Escape, new Vector2(5, 5)),
                new InputEvent(InputEventKind.KeyUp, (int)Key.Escape, new Vector2(5, 5)),
                new InputEvent(InputEventKind.PointerDown, 0, new Vector2(-30, 40)),
            ],
            input.Events.ToArray());
        // The second press has no release yet, so the pointer is still held after the click that
        // came before it.
        Assert.True(input.GetPointer());

        _t.Step();
        Assert.Equal(0, input.Events.Length);
    }
}
