/*
 * Carries the end of a battle from waiting to result. ShowOver with inCalc true resets the parts
 * and activates the window, and OnEnable then starts the clocks and enters the inCalcOver state.
 * While that state lasts, OnUpdate repeats the settlement request each second and, from five
 * seconds on, falls back to NetSvc.ForceReqOver. UpdateReward ends the polling by setting isOver,
 * has ShowResult display the outcome, and then informs the script and the network service. The
 * close button passes isVictor to the host.
 */
using System.Numerics;
using Quillbrook.Engine.Assets;
using Quillbrook.Engine.Logging;
using Quillbrook.Engine.Scenes;
using Quillbrook.Engine.Tweens;
using Quillbrook.Engine.UI;
using Quillbrook.Shell.Host;
using Quillbrook.Shell.Net;
using Quillbrook.Shell.Scripting;
using Quillbrook.Shell.Services;
using Quillbrook.Wire;

namespace Quillbrook.Shell.Battle;

/// <summary>The result window: waits for the settlement (resending, then asking the record service) and reveals the result.</summary>
public partial class GameOverWnd : WindowRoot
{
    public Label? name1;
    public Label? name2;
    public Image? head1;
    public Image? head2;
    public Image? crown1;
    public Image? crown2;
    public Image? OverIcon;
    public Label? OverTxt;
    public Label? WaitingTxtAni;
    public Tween? waitAni;
    public Button? CloseBtn;
    public Label? score1;
    public Label? score2;
    public Image? reward2Image;
    public Sprite? goldSprite;
    public Sprite? ticketSprite;
    public Label? reward1Text;
    public Label? reward2Text;
    public Sprite? winSprite;
    public Sprite? loseSprite;
    public Sprite? tieSprite;
    public Image? DartsIcon;
    public Sprite? winDarts;
    public Sprite? loseDarts;
    public SceneNode? WaitCalc;
    public SceneNode? RewardPanel;
    public SceneNode? Move1;
    public SceneNode? Move2;
    public SceneNode? Move3;
    public int isVictor;
    /// <summary>
    /// Set at the first five-second timeout to end the one-second resends; the five-second fallback
    /// keeps repeating.
    /// </summary>
    public bool notReqOverAgain;
    /// <summary>
    /// Seconds since the window was enabled or the last fallback; the next field does the same for
    /// resends.
    /// </summary>
    public float waitTime;
    public float waitTimeToReConnect;

    /// <summary>
    /// Crown scales as laid out, saved because PopCrown overwrites the scale on the node.
    /// </summary>
    private Vector3 _crown1Scale = Vector3.One;
    private Vector3 _crown2Scale = Vector3.One;

    /// <inheritdoc />
    protected override void BindParts()
    {
        // Parts already assigned are kept, and lookups only fill the gaps. Order matters:
        // RewardPanel is the root for the three rows, and the rows are the roots for the labels
        // and images below.
        WaitCalc ??= GetTrans(null, "WaitCalc");
        RewardPanel ??= GetTrans(null, "RewardPanel");
        Move1 ??= GetTrans(RewardPanel, "Move1");
        Move2 ??= GetTrans(RewardPanel, "Move2");
        Move3 ??= GetTrans(RewardPanel, "Move3");
        OverIcon ??= WindowParts.Get<Image>(Node, "OverIcon");
        OverTxt ??= WindowParts.Get<Label>(Node, "OverTxt");
        WaitingTxtAni ??= WindowParts.Get<Label>(WaitCalc, "Dots");
        name1 ??= WindowParts.Get<Label>(Move1, "Player1/Name");
        name2 ??= WindowParts.Get<Label>(Move1, "Player2/Name");
        head1 ??= WindowParts.Get<Image>(Move1, "Player1/Head");
        head2 ??= WindowParts.Get<Image>(Move1, "Player2/Head");
        crown1 ??= WindowParts.Get<Image>(Move1, "Player1/Crown");
        crown2 ??= WindowParts.Get<Image>(Move1, "Player2/Crown");
        score1 ??= WindowParts.Get<Label>(Move1, "Player1/Score");
        score2 ??= WindowParts.Get<Label>(Move1, "Player2/Score");
        DartsIcon ??= WindowParts.Get<Image>(Move2, "DartsIcon");
        reward1Text ??= WindowParts.Get<Label>(Move2, "Reward1/Text");
        reward2Image ??= WindowParts.Get<Image>(Move2, "Reward2/Icon");
        reward2Text ??= WindowParts.Get<Label>(Move2, "Reward2/Text");
        CloseBtn ??= WindowParts.Get<Button>(Move3, "CloseBtn");
        goldSprite ??= BuiltinPictures.Load(BuiltinPictures.Gold);
        ticketSprite ??= BuiltinPictures.Load(BuiltinPictures.Ticket);
        winSprite ??= BuiltinPictures.Load(BuiltinPictures.Win);
        loseSprite ??= BuiltinPictures.Load(BuiltinPictures.Lose);
        tieSprite ??= BuiltinPictures.Load(BuiltinPictures.Tie);
        winDarts ??= BuiltinPictures.Load(BuiltinPictures.WinDarts);
        loseDarts ??= BuiltinPictures.Load(BuiltinPictures.LoseDarts);
        _crown1Scale = crown1?.Node.LocalScale ?? Vector3.One;
        _crown2Scale = crown2?.Node.LocalScale ?? Vector3.One;
    }

    protected override void OnStart()
    {
        CloseBtn?.OnClick.AddListener(GameOverWithResult);
        notReqOverAgain = false;
        // The rewards read 0 until Count animates them, since the second row slides in before its
        // numbers start to run.
        SetText(reward1Text, "0");
        SetText(reward2Text, "0");
    }

    protected override void OnEnable()
    {
        // The parts must be bound before the crowns and the dots label are touched below.
        Bind();
        SetEnabled(crown1, false);
        SetEnabled(crown2, false);
        waitTime = 0;
        waitTimeToReConnect = 0;
        // UpdateReward sets isOver before it activates the window. Without this test, activation
        // would put the state back to inCalcOver and OnUpdate would go on requesting a result that
        // is already here.
        if (GameRoot.gameStatus != GameStatus.isOver)
        {
            GameRoot.gameStatus = GameStatus.inCalcOver;
        }

        UnloadGameScene();
        if (WaitingTxtAni != null)
        {
            // A window shown again starts its dots afresh rather than running two animations on one label.
            waitAni?.Kill(false);
            waitAni = WaitingTxtAni.TypeText("...", 1f).SetLoops(-1);
        }

        SetText(name1, Constant.YouText);
    }

    protected override void OnUpdate()
    {
        // Both clocks run only while the result is awaited; the change to isOver stops them
        // without further cleanup.
        if (GameRoot.gameStatus != GameStatus.inCalcOver)
        {
            return;
        }

        var dt = Engine.Time.DeltaTime;
        waitTime += dt;
        if (!notReqOverAgain)
        {
            waitTimeToReConnect += dt;
            if (waitTimeToReConnect >= 1f)
            {
                // The overshoot is dropped, so each interval is at least one second.
                waitTimeToReConnect = 0;
                ResendSettlement();
            }
        }

        // With steady frames of 0.25 seconds, resends go out at 1, 2, 3, 4 and 5 seconds. The
        // frame at 5 seconds also starts the first fallback and ends the resends, so only
        // fallbacks follow, at 10, 15 and so on, until the state changes.
        if (waitTime >= 5f)
        {
            waitTime = 0;
            notReqOverAgain = true;
            var net = NetSvc.Instance;
            if (net != null)
            {
                StartRoutine(net.ForceReqOver());
            }
        }
    }

    /// <summary>Reports the outcome to the host: 1 win, 0 draw (also before any result), 2 loss.</summary>
    public void GameOverWithResult() => QnClient.GameOverWithResult(isVictor);

    /// <summary>The waiting state (<paramref name="inCalc"/> true) or the result display.</summary>
    public void ShowOver(RspBattleOver? overMsg, bool inCalc)
    {
        if (inCalc)
        {
            // A window already on screen is left as it is, so a repeated waiting notice cannot
            // reset rows that are being revealed.
            if (Object.ActiveSelf)
            {
                return;
            }

            // The window is still inactive here, so the parts are bound explicitly before they are
            // reset.
            Bind();
            SetActive(DartsIcon, false);
            SetEnabled(crown1, false);
            SetEnabled(crown2, false);
            SetActive(RewardPanel, false);
            foreach (var row in new[] { Move1, Move2, Move3 })
            {
                if (row != null)
                {
                    // Parks the row at X -1080 and keeps its height; SlideIn later brings X to 0.
                    row.LocalPosition = new Vector3(-1080, row.LocalPosition.Y, 0);
                }
            }

            SetActive(WaitCalc, true);
            // Activation comes last so that the window appears with its crowns, rewards and rows
            // already reset.
            SetActive(Object, true);
            return;
        }

        // A missing message is replaced by a default one, because ShowResult reads its fields
        // without a null check.
        ShowResult(overMsg ?? new RspBattleOver());
    }

    /// <summary>The result arrived: show it, tell the script, and stop the network.</summary>
    public void UpdateReward(RspBattleOver overMsg)
    {
        // The state must change before the activation on the next line, because OnEnable looks at
        // it.
        GameRoot.gameStatus = GameStatus.isOver;
        SetActive(Object, true);
        ShowOver(overMsg, false);
        // Calls the "Over" function of the main script: a file name of "Main" gives "Main.Over".
        LuaSvc.Instance?.CallLuaFunction((LoadSvc.Instance?.MainLuaFileName ?? "") + ".Over");
        NetSvc.Instance?.GameOver();
    }

    /// <summary>
    /// Shows the error in the label that also carries the reward caption, so a later ShowResult
    /// replaces it. The game state is untouched: if a result is still awaited, the requests
    /// continue.
    /// </summary>
    public void ShowOverError(string str)
    {
        SetActive(Object, true);
        SetText(OverTxt, str);
    }

    /// <summary>
    /// Rebuilds the request from the current room, token and start level on each call, so a token
    /// changed in the meantime is picked up. Without a network service nothing is sent, and the
    /// next interval tries again.
    /// </summary>
    private void ResendSettlement()
    {
        var req = new ReqOverCalc
        {
            msg = "0",
            roomId = MatchSys.roomId,
            token = GameRoot.UserToken,
            exceptionMsg = -1,
            battleDataInfo = GameRoot.startLevel,
        };
        NetSvc.Instance?.SendMsg(MyTools.MsgToBytes(req));
    }

    private void UnloadGameScene()
    {
        // Without a loader or a recorded scene name there is nothing to unload.
        var sceneName = LoadSvc.Instance?.sceneName;
        if (!string.IsNullOrEmpty(sceneName))
        {
            Engine.Scenes.UnloadAsync(sceneName);
        }
    }

    /// <summary>
    /// Skips a null image, so callers need not check whether a part was found.
    /// </summary>
    private static void SetEnabled(Image? image, bool enabled)
    {
        if (image != null)
        {
            image.Enabled = enabled;
        }
    }
}
