using System.Numerics;
using Quillbrook.Engine.Backends.Headless;
using Quillbrook.Engine.Input;
using Quillbrook.Engine.Scenes;
using Quillbrook.Engine.UI;

namespace Quillbrook.Shell.Tests.Battle;

/// <summary>The shell's windows sit over a mini-game's own canvas, which loads after the boot scene.</summary>
[Collection(Shell.ShellCollection.Name)]
public class BattleOverlayTests
{
    [Fact]
    public async Task ThePauseDialogOverAFullScreenGameCanvasTakesThePointer()
    {
        using var h = await BattleHarness.StartAsync(botAfter: null);
        h.Until(() => GameRoot.gameStatus == GameStatus.inMatch, "the login");

        // A game HUD that covers the screen and catches the pointer, loaded after the shell's windows.
        var hud = new SceneObject("GameCanvas", null, rectNode: true);
        hud.AddComponent<Canvas>();
        var cover = new SceneObject("Cover", hud, rectNode: true);
        ((RectNode)cover.Node).SetLayout(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        cover.AddComponent<Image>().RaycastTarget = true;

        var backend = (HeadlessBackend)h.Shell.Engine.Backend;
        backend.TapKey(Key.Escape);
        h.Shell.Frames(2);
        var quitWnd = h.Root.playerInfoSys!.quitWnd!.Object;
        Assert.True(quitWnd.ActiveSelf);

        // Continue, pressed with the pointer, must reach the dialog's button and close it.
        var hide = h.Root.Object.Find("QuitWnd/HideBtn")!;
        var at = hide.Node.Position;
        backend.MovePointer(new Vector2(at.X, at.Y));
        h.Shell.Frames(1);
        backend.PressPointer();
        h.Shell.Frames(1);
        backend.ReleasePointer();
        h.Shell.Frames(2);

        Assert.False(quitWnd.ActiveSelf);
    }
}
