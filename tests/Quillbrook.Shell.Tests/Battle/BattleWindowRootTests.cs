/*
 * Exercises WindowRoot through a subclass that counts its InitWnd and OnEnable calls. The
 * constructor builds a canvas with the window on it and a label under dialog/Text for the path
 * test. The pointer tests add an image in the middle of the window and click through the headless
 * backend between two engine steps, so that the callbacks are reached by way of the engine's input
 * and not called directly.
 */
using System.Numerics;
using Quillbrook.Engine;
using Quillbrook.Engine.Backends.Headless;
using Quillbrook.Engine.Components;
using Quillbrook.Engine.Scenes;
using Quillbrook.Engine.UI;
using Quillbrook.Shell.Battle;
using Quillbrook.Shell.Tests.Shell;

namespace Quillbrook.Shell.Tests.Battle;

[Collection(ShellCollection.Name)]
public sealed class BattleWindowRootTests : IDisposable
{
    private readonly HeadlessBackend _backend = new();
    private readonly GameEngine _engine;
    private readonly SceneObject _canvas;
    private readonly CountingWindow _window;

    public BattleWindowRootTests()
    {
        _engine = GameEngine.Create(_backend);
        _canvas = new SceneObject("Canvas", null, rectNode: true);
        _canvas.AddComponent<Canvas>();
        var wnd = new SceneObject("Wnd", _canvas, rectNode: true);
        _window = wnd.AddComponent<CountingWindow>();
        var dialog = new SceneObject("dialog", wnd, rectNode: true);
        var text = new SceneObject("Text", dialog, rectNode: true);
        text.AddComponent<Label>();
    }

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void PointerNoticesReachTheLatestCallbacksOfTheOneListener()
    {
        var target = Target("Btn");
        var got = new List<string>();
        _window.OnClick(target.Object, a => got.Add("first " + a), "A");
        _window.OnClick(target.Object, a => got.Add("second " + a), "B");
        _window.OnDrag(target.Object, _ => got.Add("drag"));
        _window.OnClickDown(target.Object, e => got.Add($"down {e.Position.X}"));

        Click(0, 0);

        Assert.Single(target.Object.Components.OfType<PEListener>());
        // The press comes before the click, hence the order; X is 0 because the click is at the
        // centre. "first A" is missing since the second OnClick replaced both callback and
        // argument, and "drag" since the pointer did not move.
        Assert.Equal(["down 0", "second B"], got);
    }

    [Fact]
    public void AClickOnAnObjectWhoseListenerOnlyDragsDoesNothing()
    {
        var target = Target("Drag");
        var drags = 0;
        // OnDrag alone creates the listener and leaves onClick null, so the click lands on a
        // listener that has nothing to call for it.
        _window.OnDrag(target.Object, _ => drags++);

        Click(0, 0);

        Assert.Equal(0, drags);
        Assert.Null(target.Object.GetComponent<PEListener>()!.onClick);
    }

    [Fact]
    public void ShowingTwiceStillInitialisesAndAStateAlreadyHeldRaisesNoNotice()
    {
        _window.SetWndState(true);
        _window.SetWndState(true);
        // InitWnd runs for each SetWndState(true), but OnEnable stands at 1 after both calls, and
        // SetActive with a state already held leaves it there.
        Assert.Equal(2, _window.Inits);
        Assert.Equal(1, _window.Enables);

        _window.SetActive(_window.Object, true);
        Assert.Equal(1, _window.Enables);

        // Set by hand so that the null below proves that hiding the window clears it, not that it
        // was never filled.
        _window.netSvc = new Quillbrook.Shell.Net.NetSvc();
        _window.SetWndState(false);
        Assert.Null(_window.netSvc);
        Assert.False(_window.Object.ActiveSelf);
    }

    [Fact]
    public void PathsAndNumbersOfTheTextHelpers()
    {
        // With null as the start, the path is still found below the window's own object; a missing
        // last step gives null, not an exception.
        var label = _window.GetTrans(null, "dialog/Text")!.Object.GetComponent<Label>()!;
        Assert.Null(_window.GetTrans(null, "dialog/Missing"));

        _window.SetText(label, -5);
        Assert.Equal("-5", label.Text);
        // Given a node and not a label, the helper writes to the label on that node. The digits
        // come out without grouping.
        _window.SetText(label.Node, 120000);
        Assert.Equal("120000", label.Text);
    }

    private Image Target(string name)
    {
        // 200 by 200 around the centre, so a click at (0, 0) hits it; RaycastTarget makes it take
        // the pointer.
        var o = new SceneObject(name, _window.Object, rectNode: true);
        o.RectNode!.SetLayout(new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(200, 200));
        var image = o.AddComponent<Image>();
        image.RaycastTarget = true;
        return image;
    }

    private void Click(float x, float y)
    {
        // The first step lets the engine take in objects the test has just made, the second
        // delivers the press and release.
        _engine.Step(1.0 / 60);
        _backend.Click(new Vector2(x, y));
        _engine.Step(1.0 / 60);
    }

    private sealed class CountingWindow : WindowRoot
    {
        public int Inits { get; private set; }

        public int Enables { get; private set; }

        public override void InitWnd() => Inits++;

        protected override void OnEnable() => Enables++;
    }
}
