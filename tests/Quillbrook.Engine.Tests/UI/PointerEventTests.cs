/*
 * Checks which widget gets pointer notices, and in what order, when widgets overlap, are nested or
 * can't be hit. The constructor places two overlapping images, A and B, whose recorders write to
 * one shared log, so a test can compare the order of notices across both. Tests move, press and
 * release the pointer on the backend, step a frame to deliver the notices, then compare the log.
 * Button tests add a button and count its listener calls instead of, or beside, the log.
 */
using System.Numerics;
using Quillbrook.Engine.UI;
using Quillbrook.TestSupport;

namespace Quillbrook.Engine.Tests.UI;

[Collection(EngineCollection.Name)]
public sealed class PointerEventTests : IDisposable
{
    private readonly UiFixture _ui = new();
    /// <summary>
    /// Both recorders hold this same list, so it must not be replaced once the constructor has run.
    /// </summary>
    private readonly List<string> _log = [];
    private readonly Image _a;
    private readonly Image _b;

    // A at x -100..100, B (drawn later, so on top) at x 0..200: they overlap at x 0..100.
    public PointerEventTests()
    {
        _a = _ui.Image("A", 0, 0, 200, 200);
        _b = _ui.Image("B", 100, 0, 200, 200);
        _a.Object.AddComponent<PointerRecorder>().Log = _log;
        _b.Object.AddComponent<PointerRecorder>().Log = _log;
        _ui.T.Step();
    }

    public void Dispose() => _ui.Dispose();

    [Theory]
    [InlineData("top-most", 50, "down B,up B,click B")]
    [InlineData("only A", -50, "down A,up A,click A")]
    [InlineData("nothing", -500, "")]
    public void AClickGoesToTheTopMostTargetUnderThePointer(string what, float x, string expected)
    {
        // x 50 is inside both images and must reach only B; x -50 is inside A alone, and x -500
        // misses both.
        _ui.Click(x, 0);
        Assert.True(string.Join(",", _log) == expected, $"{what}: {string.Join(",", _log)}");
    }

    [Theory]
    [InlineData("raycast off")]
    [InlineData("disabled")]
    [InlineData("inactive")]
    public void ATargetThatCannotBeHitIsSkipped(string how)
    {
        switch (how)
        {
            case "raycast off": _b.RaycastTarget = false; break;
            case "disabled": _b.Enabled = false; break;
            default: _b.Object.SetActive(false); break;
        }

        // The point lies in the overlap, so with B out of the way the click must fall through to A
        // rather than be lost.
        _ui.Click(50, 0);
        Assert.Equal(["down A", "up A", "click A"], _log);
    }

    [Fact]
    public void DownOnOneTargetAndUpOnAnotherIsNoClickAndDragStepsGoToThePressedOne()
    {
        var backend = _ui.T.Backend;
        backend.MovePointer(new Vector2(-50, 0));
        backend.PressPointer();
        _ui.T.Step();
        backend.MovePointer(new Vector2(-20, 10));
        _ui.T.Step();
        _ui.T.Step(); // no movement: no drag step
        // Now over B alone, yet the drag and the later release still go to A, because A took the
        // press.
        backend.MovePointer(new Vector2(150, 10));
        _ui.T.Step();
        backend.ReleasePointer();
        _ui.T.Step();

        Assert.Equal(["down A", "drag A", "drag A", "up A"], _log);
        var drags = _a.Object.GetComponent<PointerRecorder>()!.Drags;
        // Position, step since the last position, and press point: from (-50, 0) to (-20, 10) the
        // step is (30, 10). The next one runs from (-20, 10) to (150, 10), a step of (170, 0),
        // with the press point unchanged.
        Assert.Equal((new Vector2(-20, 10), new Vector2(30, 10), new Vector2(-50, 0)), drags[0]);
        Assert.Equal((new Vector2(150, 10), new Vector2(170, 0), new Vector2(-50, 0)), drags[1]);
    }

    [Theory]
    [InlineData("two clicks", "click A,click A", "down A,up A,click A,down A,up A,click A")]
    [InlineData("down on A, up on B", "press A,release B", "down A,up A")]
    [InlineData("up, then down again", "hold A,release A,press A", "down A,up A,click A,down A")]
    public void EveryPressAndReleaseWithinOneFrameCountsInOrderWhereItHappened(string what, string steps, string expected)
    {
        var backend = _ui.T.Backend;
        // Only the "hold" case ends with the pointer down, which the last assertion compares with
        // the engine's own state.
        var held = steps.StartsWith("hold", StringComparison.Ordinal);
        foreach (var step in steps.Split(','))
        {
            var (act, target) = (step.Split(' ')[0], step.Split(' ')[1]);
            // x -50 is over A alone and x 150 over B alone. The pointer moves before each action,
            // so a notice sent to the pointer's final place instead of the place of the press
            // would show up in the log.
            backend.MovePointer(new Vector2(target == "A" ? -50 : 150, 0));
            switch (act)
            {
                case "click": backend.PressPointer(); backend.ReleasePointer(); break;
                case "press": backend.PressPointer(); break;
                case "release": backend.ReleasePointer(); break;
                // Stepping here puts the first press in an earlier frame, leaving the release and
                // the new press to share the next one.
                case "hold": backend.PressPointer(); _ui.T.Step(); break;
            }
        }

        _ui.T.Step();
        Assert.True(string.Join(",", _log) == expected, $"{what}: {string.Join(",", _log)}");
        Assert.Equal(held, _ui.T.Engine.Input.GetPointer());
    }

    [Fact]
    public void NoticesBubbleToTheNearestAncestorWithAHandler()
    {
        var button = _ui.Image("Button", 0, -400, 300, 100).Object.AddComponent<Button>();
        var text = _ui.Label("Text", "OK", 0, 0, 300, 100, button.Object); // a raycast target over the button
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        _ui.T.Step();
        // The label, not the button, is hit, so the click below can count only by passing up to
        // the parent.
        Assert.Same(text, UiSystem.For(_ui.T.Engine).Raycast(new Vector2(0, -400)));
        _ui.Click(0, -400);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void ButtonListenersRunInOrderAddedTwiceMeansTwiceAndNotWhenNotInteractable()
    {
        var button = _b.Object.AddComponent<Button>();
        var calls = new List<string>();
        void First() => calls.Add("first");
        button.OnClick.AddListener(First);
        // The throw must not stop the listeners after it; the exception ends up in the log,
        // checked at the end.
        button.OnClick.AddListener(() => throw new InvalidOperationException("a bad listener"));
        button.OnClick.AddListener(() => calls.Add("second"));
        button.OnClick.AddListener(First);
        _ui.Click(150, 0);
        Assert.Equal(["first", "second", "first"], calls);

        _b.Color = new Color(250, 100, 50);
        _ui.T.Backend.MovePointer(new Vector2(150, 0));
        _ui.T.Backend.PressPointer();
        _ui.T.Step();
        // Each channel falls to about 0.78 of its value: 250 to 196, 100 to 78 and 50 to 39.
        // Release must bring back the exact colour.
        Assert.Equal((new Color(196, 78, 39), true), (_b.Color, button.IsPressed)); // darkened while held
        _ui.T.Backend.ReleasePointer();
        _ui.T.Step();
        Assert.Equal((new Color(250, 100, 50), false), (_b.Color, button.IsPressed));
        // The press and release above were a full click and ran the listeners again, so the list
        // is cut back to three entries for the counts below.
        calls.RemoveRange(3, calls.Count - 3);

        var heard = _log.Count(e => e == "click B");
        _ui.T.Backend.MovePointer(new Vector2(150, 0));
        _ui.T.Backend.PressPointer(Input.PointerButton.Right);
        _ui.T.Backend.ReleasePointer(Input.PointerButton.Right);
        _ui.T.Step();
        Assert.Equal(3, calls.Count); // only the primary button presses buttons
        Assert.Equal(heard + 1, _log.Count(e => e == "click B")); // while handlers still hear every button

        button.Interactable = false;
        _ui.Click(150, 0);
        Assert.Equal(3, calls.Count);
        Assert.Contains(_ui.T.LogSink.Entries, e => e.Message.Contains("a bad listener"));
    }
}
