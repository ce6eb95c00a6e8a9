/*
 * Checks that Escape opens the QuitWnd dialog with the quit text in three game states. The status
 * is set by hand after the boot, and frames run before the key to show that the state alone leaves
 * the dialog closed.
 */
using Quillbrook.Engine.Backends.Headless;
using Quillbrook.Engine.Input;
using Quillbrook.Engine.UI;

namespace Quillbrook.Shell.Tests.Shell;

[Collection(ShellCollection.Name)]
public sealed class BackKeyTests
{
    [Theory]
    [InlineData(GameStatus.inMatch)]
    [InlineData(GameStatus.inGameing)]
    [InlineData(GameStatus.isOver)]
    public void TheBackKeyOpensThePauseDialogInEveryState(GameStatus status)
    {
        using var h = ShellHarness.Create().WithConfig("1000\n");
        h.Boot(h.LaunchFor());
        var dialog = h.Root.Object.Find("QuitWnd")!;
        GameRoot.gameStatus = status;
        h.Frames(2);
        Assert.False(dialog.ActiveSelf);

        ((HeadlessBackend)h.Engine.Backend).TapKey(Key.Escape);
        h.Frames(2);

        Assert.True(dialog.ActiveSelf);
        Assert.Equal(Constant.QuitTipsText, dialog.Find("dialog/Text")!.GetComponent<Label>()!.Text);
    }
}
