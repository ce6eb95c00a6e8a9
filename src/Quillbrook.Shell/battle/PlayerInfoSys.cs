/*
 * Keeps the two players' static records and copies them into the mini-game's panels. MatchWnd
 * writes names and gender pictures during matchmaking, InitPlayerInfoPanel brings them into the
 * game's scene, and the result window reads the same records at the end. The system also runs the
 * pause dialog: InitSys wires its buttons and must precede GamePause, which chooses what quitting
 * does.
 */
using Quillbrook.Engine.Assets;
using Quillbrook.Engine.Scenes;
using Quillbrook.Engine.UI;
using Quillbrook.Shell.Host;
using Quillbrook.Shell.Services;

namespace Quillbrook.Shell.Battle;

/// <summary>The mini-game's two player panels and the pause dialog.</summary>
public class PlayerInfoSys : SystemRoot
{
    /// <summary>The own player's record; lives for the whole run.</summary>
    public static PlayerPlaneInfo playerInfoTemp1 = new();

    /// <summary>The opponent's record; emptied by <see cref="ClearCache"/>.</summary>
    public static PlayerPlaneInfo playerInfoTemp2 = new();

    /// <summary>
    /// Both panels stay null until InitPlayerInfoPanel has found them.
    /// </summary>
    public SceneNode? playerInfoPanel1;
    public SceneNode? playerInfoPanel2;
    public SceneNode? quitWnd;
    public Action? QuitAction;
    public Label? quitText;

    public override void InitSys()
    {
        base.InitSys();
        quitWnd = Node.FindChild("QuitWnd");
        quitText = quitWnd?.Find("dialog/Text")?.Object.GetComponent<Label>();
        QuitAction = GiveUp;
        // The listener looks up QuitAction on each click, which is how GamePause changes the
        // button's effect without touching the listener.
        quitWnd?.Find("QuitBtn")?.Object.GetComponent<Button>()?.OnClick.AddListener(() => QuitAction?.Invoke());
        quitWnd?.Find("HideBtn")?.Object.GetComponent<Button>()?.OnClick.AddListener(HideDialog);
        SetLabel(quitWnd?.Find("QuitBtn/Text"), Constant.QuitText);
        SetLabel(quitWnd?.Find("HideBtn/Text"), Constant.ContinueText);
    }

    /// <summary>Fills the mini-game's panels at the two paths from the player records.</summary>
    public void InitPlayerInfoPanel(string p1, string p2)
    {
        // Both panels are looked up before either field is assigned, so a wrong path throws and
        // leaves the earlier panels in place.
        var first = Engine.Scenes.Find(p1) ?? throw new ArgumentException($"no active object '{p1}' for the own player panel");
        var second = Engine.Scenes.Find(p2) ?? throw new ArgumentException($"no active object '{p2}' for the opponent panel");
        playerInfoPanel1 = first.Node;
        playerInfoPanel2 = second.Node;
        FillPanel(playerInfoPanel1, playerInfoTemp1);
        FillPanel(playerInfoPanel2, playerInfoTemp2);
        var font = GameRoot.Instance?.QnVtFont;
        // Without a host font the labels keep the fonts they were built with.
        if (font != null)
        {
            var labels = new List<Label>();
            foreach (var scene in Engine.Scenes.LoadedScenes)
            {
                foreach (var root in scene.Roots)
                {
                    // Inactive objects are included, so dialogs that open later use the host's
                    // font too.
                    root.GetComponentsInChildren(labels, includeInactive: true);
                }
            }

            foreach (var label in labels)
            {
                label.Font = font;
            }
        }
    }

    public void UpdatePlayerInfoPanel(Sprite? opponentSpeite)
    {
        // The record is updated even when no panel exists yet; a picture that arrives early is
        // then shown by InitPlayerInfoPanel.
        playerInfoTemp2.avatarSprite = opponentSpeite;
        if (playerInfoPanel2 != null)
        {
            PanelPart<Image>(playerInfoPanel2, "Mask/Head").Sprite = opponentSpeite;
        }
    }

    /// <summary>Shows the pause dialog; its quit button does what fits the battle state.</summary>
    public void GamePause(string? msg = null)
    {
        quitWnd?.Object.SetActive(true);
        // With a battle matched or running, quitting gives up and reports the game as over; in the
        // other listed states it just closes the window. A state not listed keeps the action
        // chosen before.
        switch (GameRoot.gameStatus)
        {
            case GameStatus.inLogin:
            case GameStatus.inMatch:
            case GameStatus.inCalcOver:
            case GameStatus.isOver:
            case GameStatus.inStandAlone:
                QuitAction = () => QnClient.CloseClientGameWindow(null);
                break;
            case GameStatus.inMatchSuccess:
            case GameStatus.inGameing:
                QuitAction = GiveUp;
                break;
        }

        if (quitText != null)
        {
            quitText.Text = string.IsNullOrEmpty(msg) ? Constant.QuitTipsText : msg;
        }
    }

    /// <summary>
    /// Empties the existing record rather than replacing it, so references to it stay valid. A
    /// panel already filled is not redrawn.
    /// </summary>
    public void ClearCache()
    {
        playerInfoTemp2.avatarSprite = null;
        playerInfoTemp2.genderSprite = null;
        playerInfoTemp2.playerName = "";
    }

    /// <summary>
    /// The dialog closes first, then the game-over message is sent; without a GameRoot only the
    /// dialog closes.
    /// </summary>
    private void GiveUp()
    {
        HideDialog();
        GameRoot.Instance?.SendGameOverMsg("1");
    }

    private void HideDialog()
    {
        if (quitWnd != null && quitWnd.Object.ActiveSelf)
        {
            quitWnd.Object.SetActive(false);
        }
    }

    private static void FillPanel(SceneNode panel, PlayerPlaneInfo record)
    {
        PanelPart<Image>(panel, "Mask/Head").Sprite = record.avatarSprite;
        PanelPart<Image>(panel, "Gender").Sprite = record.genderSprite;
        MyTools.SetTextWithEllipsis(PanelPart<Label>(panel, "Name"), record.playerName);
    }

    /// <summary>
    /// Panel parts are required, so a missing node or component throws with the panel's path, the
    /// type and the part's path. A panel without its name label, for instance, reports no Label at
    /// 'Name'.
    /// </summary>
    private static T PanelPart<T>(SceneNode panel, string path)
        where T : Quillbrook.Engine.Components.Component =>
        panel.Find(path)?.Object.GetComponent<T>()
        ?? throw new ArgumentException($"player panel '{panel.Object.Path}' has no {typeof(T).Name} at '{path}'");

    /// <summary>
    /// Dialog texts are optional, unlike panel parts: a missing node or label is skipped.
    /// </summary>
    private static void SetLabel(SceneNode? node, string text)
    {
        var label = node?.Object.GetComponent<Label>();
        if (label != null)
        {
            label.Text = text;
        }
    }
}
