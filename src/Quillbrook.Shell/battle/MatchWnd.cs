/*
 * Takes a player from the match request to the start of the game. SendMatchMsg shows and resets
 * the window, sends the request and prepares the cancel action; StartMatch then starts the seconds
 * counter and preloads the game. Once an opponent is found, the LoadOpponentInfo routine shows
 * them, waits for the preload, reports ready to the server and holds until allReady is set, then
 * starts the game and hides the window. OnUpdate serves two independent flags: inMatch runs the
 * counter, and cancelMatch runs the clock that closes the window.
 */
using System.Collections;
using System.Numerics;
using Quillbrook.Engine.Animation;
using Quillbrook.Engine.Assets;
using Quillbrook.Engine.Logging;
using Quillbrook.Engine.Routines;
using Quillbrook.Engine.Scenes;
using Quillbrook.Engine.UI;
using Quillbrook.Shell.Host;
using Quillbrook.Shell.Net;
using Quillbrook.Shell.Scripting;
using Quillbrook.Shell.Services;
using Quillbrook.Wire;

namespace Quillbrook.Shell.Battle;

/// <summary>The matchmaking window: both players, the status line with its seconds counter, and the cancel button.</summary>
public class MatchWnd : WindowRoot
{
    /// <summary>
    /// Seconds since the player cancelled, moved forward to 8 when the server confirms.
    /// </summary>
    public float cancelMatchTimer;
    public float waitTime;
    /// <summary>
    /// The whole second last written to the status line, compared with waitTime to notice a new
    /// one.
    /// </summary>
    public int waitTimer;
    public bool inMatch;
    public bool cancelMatch;
    public Sprite? manSprite;
    public Sprite? womanSprite;
    public Sprite? secretSprite;
    public Image? selfHead;
    public Image? opponentHead;
    public Image? selfGender;
    public Image? opponentGender;
    public Label? selfNameTxt;
    public Label? opponentNameTxt;
    public Label? waitTimeTxtP;
    public Label? gameTypeTxt;
    public SceneObject? waitingAni;
    public SceneObject? matchSuccessObj;
    public SceneObject? MatchScWaitAni;
    public Button? quitMatch;
    public SceneNode? player1;
    public SceneNode? player2;
    public Action? quitAction;
    public int gameType;
    /// <summary>
    /// Handle of the running preload, kept so that LoadOpponentInfo can wait for it to finish.
    /// </summary>
    public Routine? preLoad;
    /// <summary>
    /// Set by MatchSys.MatchAllReady and cleared by LoadOpponentInfo once the game has been
    /// started.
    /// </summary>
    public bool allReady;

    /// <inheritdoc />
    protected override void BindParts()
    {
        player1 ??= GetTrans(null, "Player1");
        player2 ??= GetTrans(null, "Player2");
        selfHead ??= WindowParts.Get<Image>(player1, "Head");
        opponentHead ??= WindowParts.Get<Image>(player2, "Head");
        selfGender ??= WindowParts.Get<Image>(player1, "Gender");
        opponentGender ??= WindowParts.Get<Image>(player2, "Gender");
        selfNameTxt ??= WindowParts.Get<Label>(player1, "Name");
        opponentNameTxt ??= WindowParts.Get<Label>(player2, "Name");
        waitTimeTxtP ??= WindowParts.Get<Label>(Node, "Status");
        gameTypeTxt ??= WindowParts.Get<Label>(Node, "GameType");
        waitingAni ??= WindowParts.Deep(Node, "WaitingAni")?.Object;
        matchSuccessObj ??= WindowParts.Deep(Node, "MatchSuccess")?.Object;
        MatchScWaitAni ??= WindowParts.Deep(Node, "MatchScWaitAni")?.Object;
        quitMatch ??= WindowParts.Get<Button>(Node, "QuitBtn");
        manSprite ??= BuiltinPictures.Load(BuiltinPictures.Male);
        womanSprite ??= BuiltinPictures.Load(BuiltinPictures.Female);
        secretSprite ??= BuiltinPictures.Load(BuiltinPictures.Secret);
    }

    protected override void OnEnable()
    {
        // The on-show steps of a match request.
        Bind();
        SetSprite(selfHead, null);
        if (selfHead != null)
        {
            // A head without a picture would draw as a blank square: the placeholder behind it shows until one arrives.
            selfHead.Enabled = false;
        }
        var user = GameRoot.UserInfo;
        var userName = user?.userName ?? "";
        if (selfNameTxt != null)
        {
            MyTools.SetTextWithEllipsis(selfNameTxt, userName);
        }

        // Gender and name also go into the shared record, from which the game's player panel is
        // filled later.
        ApplyGender(PlayerInfoSys.playerInfoTemp1, user?.gender ?? 0, selfGender);
        PlayerInfoSys.playerInfoTemp1.playerName = userName;
        var root = GameRoot.Instance;
        if (root != null && selfHead != null)
        {
            MyTools.SetSpriteByUrl(root, selfHead, user?.avatar, true);
        }

        SetActive(quitMatch?.Object, true);
        root?.ShowOrHideBannerAd(true);
    }

    protected override void OnStart()
    {
        // The lambda reads quitAction at the moment of the click, so SendMatchMsg can replace the
        // action without registering another listener.
        quitMatch?.OnClick.AddListener(() => quitAction?.Invoke());
    }

    public void Init()
    {
        Bind();
        netSvc = NetSvc.Instance;
    }

    public void SetGameType(int gameType)
    {
        this.gameType = gameType;
        SetText(gameTypeTxt, gameType == 1 ? Constant.CaptureGoldMatchText : Constant.CommonMatchText);
    }

    /// <summary>
    /// Clears the flags, timers and opponent display of an earlier attempt before sending, so a
    /// repeated request starts from a clean state. The window is activated first, which lets
    /// OnEnable refresh the own player's side.
    /// </summary>
    public void SendMatchMsg(string sign)
    {
        SetActive(Object, true);
        cancelMatch = false;
        waitTimer = 0;
        cancelMatchTimer = 0;
        waitTime = 0;
        if (player1 != null)
        {
            player1.Position = new Vector3(-180, player1.Position.Y, 0);
        }

        if (player2 != null)
        {
            player2.Position = new Vector3(180, player2.Position.Y, 0);
        }

        SetText(waitTimeTxtP, Constant.StartMatchText);
        inMatch = false;
        SetActive(waitingAni, true);
        SetActive(matchSuccessObj, false);
        SetActive(MatchScWaitAni, false);
        if (opponentHead != null)
        {
            opponentHead.Enabled = false;
        }

        if (opponentNameTxt != null)
        {
            opponentNameTxt.Enabled = false;
        }

        SendMatchRequest(sign, 30126, GameRoot.GameId);
        // The action captures this request's sign, so a cancel carries the same sign as the
        // request it withdraws.
        quitAction = () => CancelMatch(sign);
    }

    private void CancelMatch(string sign)
    {
        // Starts the cancel clock in OnUpdate and makes StartMatch ignore a start notice that is
        // already on its way.
        cancelMatch = true;
        inMatch = false;
        SendMatchRequest(sign, 30127, 0);
        SetText(waitTimeTxtP, Constant.CancelMatchText);
    }

    private void SendMatchRequest(string sign, int status, int gameId)
    {
        var req = new ReqMatch { token = GameRoot.UserToken, sign = sign, status = status, gameId = gameId };
        (netSvc ?? NetSvc.Instance)?.SendMsg(MyTools.MsgToBytes(req));
    }

    public void StartMatch()
    {
        // After a cancel, a late start notice must not restart the counter or load a game.
        if (cancelMatch)
        {
            return;
        }

        SetText(waitTimeTxtP, Constant.MatchingText + "0S");
        inMatch = true;
        PreLoadAsset(GameRoot.NextGamePath);
    }

    public void PreLoadAsset(string path)
    {
        var loader = LoadSvc.Instance;
        if (loader != null)
        {
            preLoad = StartRoutine(loader.LoadNewGame(path, null));
        }
    }

    protected override void OnUpdate()
    {
        var dt = Engine.Time.DeltaTime;
        if (inMatch)
        {
            var net = NetSvc.Instance;
            if (net != null && net.IsConnect())
            {
                // The text is rebuilt only when the second changes: waitTime 2.98 plus a frame of
                // 0.05 gives 3.03, so s is 3, differs from 2, and the label is written once.
                waitTime += dt;
                var s = (int)waitTime;
                if (s != waitTimer)
                {
                    waitTimer = s;
                    SetText(waitTimeTxtP, Constant.MatchingText + s + "S");
                }
            }
            else
            {
                SetText(waitTimeTxtP, Constant.MatchDisConnectText);
                // Dropping the flag writes the disconnect text just once and stops the count; this
                // method does not resume it by itself.
                inMatch = false;
            }
        }

        if (cancelMatch)
        {
            // Closing waits for the clock to reach 10 seconds. A confirmation sets it to 8,
            // leaving about two seconds: confirmed after 1.5 seconds, the window closes at about
            // 3.5; with no confirmation it closes at 10.
            cancelMatchTimer += dt;
            if (MatchSys.cancelMatchSuccess)
            {
                MatchSys.cancelMatchSuccess = false;
                SetActive(quitMatch?.Object, false);
                cancelMatchTimer = 8;
            }
            else if (cancelMatchTimer >= 10)
            {
                QnClient.CloseClientGameWindow(null);
            }
        }
    }

    public void MatchSuccess(string url, string name, int gender) => StartRoutine(LoadOpponentInfo(url, name, gender));

    /// <summary>
    /// When match is true the counter runs and overwrites the tip at the next full second; pass
    /// false for a tip that should stay.
    /// </summary>
    public void SetMatchTips(string tips, bool match)
    {
        SetText(waitTimeTxtP, tips);
        inMatch = match;
    }

    /// <summary>
    /// Runs as a routine, started by MatchSuccess here or by MatchSys.MatchSuccess. The code before
    /// the first yield updates the display; the rest paces the start of the game.
    /// </summary>
    public IEnumerator LoadOpponentInfo(string? oppoentHeadURL, string? opponentName, int gender)
    {
        SetActive(quitMatch?.Object, false);
        // Stops a pending cancel clock, which would otherwise close the window although an
        // opponent has been found.
        cancelMatch = false;
        var root = GameRoot.Instance;
        if (root != null && root.isDebug)
        {
            Log.Info("Vessa 对手头像Url:" + oppoentHeadURL);
        }

        if (root != null && opponentHead != null)
        {
            MyTools.SetSpriteByUrl(root, opponentHead, oppoentHeadURL, false);
        }

        SetActive(waitingAni, false);
        inMatch = false;
        SetText(waitTimeTxtP, Constant.MatchSuccessText);
        if (opponentNameTxt != null)
        {
            MyTools.SetTextWithEllipsis(opponentNameTxt, opponentName ?? "");
            opponentNameTxt.Enabled = true;
        }

        SetActive(matchSuccessObj, true);
        SetActive(MatchScWaitAni, true);
        Object.GetComponent<StateAnimator>()?.Play("MatchSuccess");
        root?.soundSvc?.PlaySound(BuiltinSounds.Load(BuiltinSounds.MatchSuccess), 3);
        ApplyGender(PlayerInfoSys.playerInfoTemp2, gender, opponentGender);
        PlayerInfoSys.playerInfoTemp2.playerName = opponentName ?? "";

        // Keeps the success display up for at least a second, even if the preload has already
        // finished.
        yield return Wait.Seconds(1);
        if (preLoad != null)
        {
            yield return preLoad;
        }
        else
        {
            yield return null;
        }

        Log.Info("Vessa loadScene success");
        // Sent only after the preload, so the server does not count this player as ready while the
        // game is still loading. MatchSys stores the room id before it starts this routine.
        var ready = new ReqMatchReady { roomId = MatchSys.roomId, status = 1, token = GameRoot.UserToken };
        (netSvc ?? NetSvc.Instance)?.SendMsg(MyTools.MsgToBytes(ready));
        // Checks once per frame, and the window stays open until the server's ready notice
        // arrives.
        while (!allReady)
        {
            yield return null;
        }

        Log.Info("Vessa allReady");
        root?.StartGame();
        // Reset so that the next match waits for its own notice instead of passing straight
        // through the loop.
        allReady = false;
        SetActive(Object, false);
    }

    /// <summary>Gender 0, 1 and 2 choose the undisclosed, male and female pictures; any other value keeps the record's.</summary>
    private void ApplyGender(PlayerPlaneInfo record, int gender, Image? shown)
    {
        var picture = gender switch
        {
            0 => secretSprite,
            1 => manSprite,
            2 => womanSprite,
            _ => record.genderSprite,
        };
        // Written back to the record as well as shown, because PlayerInfoSys later fills the
        // game's panels from it.
        record.genderSprite = picture;
        SetSprite(shown, picture);
    }

    private static void SetSprite(Image? image, Sprite? sprite)
    {
        if (image != null)
        {
            image.Sprite = sprite;
        }
    }
}
