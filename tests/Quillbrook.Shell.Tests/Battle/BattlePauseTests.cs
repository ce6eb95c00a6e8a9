/*
 * Exercises the pause dialog: opening it by the back key or GamePause, its two buttons, its place
 * above the result window, and the player panels kept by the same playerInfoSys. Tests force
 * GameRoot.gameStatus to the state they need, open the dialog, press a button and then look at
 * windows, logs and the host's finish count. Button.Click calls a button directly, while the
 * backend's Click goes through the pointer, so the tests about what lies on top use the latter.
 * The status and the player records are static, which is why the tests share a collection.
 */
using Quillbrook.Engine.Backends.Headless;
using Quillbrook.Engine.Input;
using Quillbrook.Engine.UI;
using Quillbrook.Shell.Battle;
using Quillbrook.Shell.Tests.Shell;

namespace Quillbrook.Shell.Tests.Battle;

/// <summary>The pause dialog of the boot scene: what its quit button does in each battle state.</summary>
[Collection(ShellCollection.Name)]
public class BattlePauseTests
{
    /// <summary>
    /// Quit gives up in two states, after a match is found and during play. In the other five there
    /// is no running battle to lose, so it closes the game.
    /// </summary>
    [Theory]
    [InlineData(GameStatus.inLogin, false)]
    [InlineData(GameStatus.inMatch, false)]
    [InlineData(GameStatus.inMatchSuccess, true)]
    [InlineData(GameStatus.inGameing, true)]
    [InlineData(GameStatus.inCalcOver, false)]
    [InlineData(GameStatus.isOver, false)]
    [InlineData(GameStatus.inStandAlone, false)]
    public async Task TheBackKeyOpensTheDialogWhoseQuitGivesUpOnlyWhileABattleIsOn(GameStatus status, bool givesUp)
    {
        using var h = await BattleHarness.StartAsync(botAfter: null, profile: p => p.Debug = true);
        // The login sets the status itself, so the test waits for it first; otherwise it could
        // overwrite the state forced below.
        h.Until(() => GameRoot.gameStatus == GameStatus.inMatch, "the login");
        var pause = h.Root.playerInfoSys!;
        GameRoot.gameStatus = status;

        ((HeadlessBackend)h.Shell.Engine.Backend).TapKey(Key.Escape);
        h.Shell.Frames(2);
        Assert.True(pause.quitWnd!.Object.ActiveSelf);
        Assert.Equal(Constant.QuitTipsText, pause.quitText!.Text);

        Button("QuitWnd/QuitBtn", h).Click();
        h.Shell.Frames(2);

        // The settlement request ("cmd":5) goes out only when the player gives a battle up.
        Assert.Equal(givesUp ? 1 : 0, h.Shell.Logs.Entries.Count(e => e.Message.Contains("\"msg\":\"1\"") && e.Message.Contains("\"cmd\":5")));
        // The two outcomes exclude each other. Giving up swaps the dialog for the result window
        // and leaves the game open; otherwise the dialog stays, no result window comes and the
        // game finishes.
        var overWnd = h.Root.scoreSys!.overWnd!;
        Assert.Equal(givesUp, overWnd.Object.ActiveSelf);
        Assert.Equal(givesUp, !pause.quitWnd.Object.ActiveSelf);
        Assert.Equal(!givesUp, h.Shell.Finishes > 0);
        if (givesUp)
        {
            Assert.Equal(GameStatus.inCalcOver, GameRoot.gameStatus);
        }
    }

    [Fact]
    public async Task TheDialogCoversTheResultWindowAndTakesThePointer()
    {
        using var h = await BattleHarness.StartAsync(botAfter: null);
        var backend = (HeadlessBackend)h.Shell.Engine.Backend;
        var pause = h.Root.playerInfoSys!;
        var over = h.Root.scoreSys!.overWnd!;

        // Opened during the game and left open when the result arrives: it stays on top and answers.
        GameRoot.gameStatus = GameStatus.inGameing;
        // The dialog is opened before the result window on purpose: a window shown later must not
        // cover it.
        h.Root.GamePause(null);
        h.Root.SendGameOverMsg("0");
        h.Root.RspUpdateOverWnd(new Quillbrook.Wire.RspBattleOver { winner = BattleHarness.Uid, winnerScore = 3, loserScore = 1 });
        h.Shell.Frames(2);
        Assert.True(over.Object.ActiveSelf);
        // A pointer click at the button's position lands on whatever is topmost, so the dialog
        // closes only if the result window is not in the way.
        backend.Click(At(Button("QuitWnd/HideBtn", h)));
        h.Shell.Frames(2);
        Assert.False(pause.quitWnd!.Object.ActiveSelf);

        // Opened by the back key while the result window waits for a settlement: its quit closes the game.
        GameRoot.gameStatus = GameStatus.inCalcOver;
        backend.TapKey(Key.Escape);
        h.Shell.Frames(2);
        Assert.True(pause.quitWnd.Object.ActiveSelf);
        var quit = Button("QuitWnd/QuitBtn", h);
        // Checked apart from the click, so that a failure tells a covered button from one whose
        // action went wrong.
        Assert.Same(quit.Object, UiSystem.For(h.Shell.Engine).Raycast(At(quit))?.Object);
        backend.Click(At(quit));
        h.Shell.Frames(2);
        Assert.True(h.Shell.Finishes > 0);
    }

    /// <summary>
    /// Null and empty both fall back to the quit tip; other text is shown as given.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData("", true)]
    [InlineData("Leave the duel?", false)]
    public async Task TheQuestionIsTheMessageOrTheQuitTip(string? message, bool tip)
    {
        using var h = await BattleHarness.StartAsync(botAfter: null);
        h.Root.GamePause(message);
        var pause = h.Root.playerInfoSys!;
        Assert.Equal(tip ? Constant.QuitTipsText : message, pause.quitText!.Text);
        Assert.Equal(Constant.QuitText, Label("QuitWnd/QuitBtn/Text", h).Text);
        Assert.Equal(Constant.ContinueText, Label("QuitWnd/HideBtn/Text", h).Text);

        Button("QuitWnd/HideBtn", h).Click();
        // No frame is run in between: the button hides the dialog within the click itself.
        Assert.False(pause.quitWnd!.Object.ActiveSelf);
        Assert.Equal(0, h.Shell.Finishes);
    }

    [Fact]
    public async Task AnOpponentPictureBeforeThePanelsReachesThemAndClearingKeepsTheOwnRecord()
    {
        using var h = await BattleHarness.StartAsync(botAfter: null);
        var pause = h.Root.playerInfoSys!;
        var picture = h.Root.DefaultHeadSprite!;
        PlayerInfoSys.playerInfoTemp1.playerName = "晴川";
        PlayerInfoSys.playerInfoTemp2.playerName = "Rowan";
        // No panel exists yet, so the picture has to be kept in the opponent's record until
        // InitPlayerInfoPanel links the panels.
        pause.UpdatePlayerInfoPanel(picture);

        var scene = new Quillbrook.Engine.Scenes.SceneObject("Game", null, rectNode: true);
        scene.AddComponent<Canvas>();
        // Builds the tree that the panel setup searches by name: Mask/Head for the picture,
        // Gender, and Name for the label.
        foreach (var name in new[] { "P1", "P2" })
        {
            var panel = new Quillbrook.Engine.Scenes.SceneObject(name, scene, rectNode: true);
            var mask = new Quillbrook.Engine.Scenes.SceneObject("Mask", panel, rectNode: true);
            new Quillbrook.Engine.Scenes.SceneObject("Head", mask, rectNode: true).AddComponent<Image>();
            new Quillbrook.Engine.Scenes.SceneObject("Gender", panel, rectNode: true).AddComponent<Image>();
            var label = new Quillbrook.Engine.Scenes.SceneObject("Name", panel, rectNode: true);
            label.RectNode!.Size = new(400, 60);
            label.AddComponent<Label>();
        }

        // The first panel is given by its bare name and the second by its path, and both must be
        // found. The first argument takes the user's record, the second the opponent's.
        h.Root.InitPlayerInfoPanel("P1", "Game/P2");
        Assert.Same(picture, scene.Find("P2/Mask/Head")!.GetComponent<Image>()!.Sprite);
        Assert.Equal("Rowan", scene.Find("P2/Name")!.GetComponent<Label>()!.Text);
        Assert.Equal("晴川", scene.Find("P1/Name")!.GetComponent<Label>()!.Text);

        // Clears the opponent's record only, ready for the next opponent; the user's own name
        // stays.
        pause.ClearCache();
        Assert.Null(PlayerInfoSys.playerInfoTemp2.avatarSprite);
        Assert.Equal("", PlayerInfoSys.playerInfoTemp2.playerName);
        Assert.Equal("晴川", PlayerInfoSys.playerInfoTemp1.playerName);
        Assert.Throws<ArgumentException>(() => h.Root.InitPlayerInfoPanel("P1", "Nowhere"));
    }

    /// <summary>
    /// UI nodes have a position with depth; the pointer and the raycast need just X and Y.
    /// </summary>
    private static System.Numerics.Vector2 At(Button button) => new(button.Node.Position.X, button.Node.Position.Y);

    /// <summary>
    /// Paths start at the root object of the boot scene. A wrong path fails here with a null
    /// reference, not in a later assert.
    /// </summary>
    private static Button Button(string path, BattleHarness h) => h.Root.Object.Find(path)!.GetComponent<Button>()!;

    private static Label Label(string path, BattleHarness h) => h.Root.Object.Find(path)!.GetComponent<Label>()!;
}
