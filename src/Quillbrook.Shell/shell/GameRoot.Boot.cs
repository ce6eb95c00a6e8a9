using Quillbrook.Engine.Host;
using Quillbrook.Engine.Logging;
using Quillbrook.Shell.Host;
using Quillbrook.Shell.Scripting;

namespace Quillbrook.Shell;

public partial class GameRoot
{
    /// <summary>Close message when the host has no user record.</summary>
    public const string NoUserInfoMessage = "用户信息为空";

    /// <summary>Close message when the host's user record is not a JSON record.</summary>
    public const string BadUserInfoMessage = "解析用户信息失败";

    /// <summary>The first root of the run boots; a root created later does nothing.</summary>
    protected override void OnCreate()
    {
        if (Instance is null)
        {
            Init();
        }
    }

    /// <summary>The boot sequence: device, windows and texts, launch record, config.txt, then the mode.</summary>
    public void Init()
    {
        Instance = this;
        try
        {
            BootTrace.Mark("shell boot");
            InitMobileSystem();
            InitUI();
            BootTrace.Mark("shell windows ready");
            SetGameAssetsPath(GetGameUrl());
            if (!InitBootUpData())
            {
                return;
            }

            if (GameId <= 1000)
            {
                InitBattleGame();
            }
            else
            {
                InitStandAloneGame();
            }
        }
        catch (Exception e)
        {
            // A host call that fails outside the launch text (token, user record, sound) ends the run the same way.
            CloseAfterFailure(e);
        }
    }

    /// <summary>Keeps the screen awake, reads the debug flag and picks the frame rate for the display.</summary>
    public void InitMobileSystem()
    {
        KeepScreenAwake();
        isDebug = JavaGameMessageManager.Call<bool>("getBuildConfig");
        var rate = JavaGameMessageManager.Call<float>("getRefreshRate");
        Log.Info("getRefreshRate:" + rate.ToString(System.Globalization.CultureInfo.InvariantCulture));
        SetTargetFrameRate(TargetFrameRateFor(rate));
    }

    /// <summary>Keeps the root across scenes, hides the children from index 5 on, shows the loading window, fills the texts.</summary>
    public void InitUI()
    {
        KeepAcrossScenes();
        var node = Object.Node;
        for (var i = 5; i < node.ChildCount; i++)
        {
            node.GetChild(i).Object.SetActive(false);
        }

        loadWnd = Object.Find("LoadingWnd");
        if (loadWnd is { ActiveSelf: false })
        {
            loadWnd.SetActive(true);
        }

        Constant.Init();
    }

    /// <summary>The launch text from the host's current activity; empty when there is none or a host call fails.</summary>
    public string? GetGameUrl()
    {
        try
        {
            var activity = HostBridge.Current.CallStatic<HostObject?>(
                HostClassNames.CustomVessaPlayer(androidPackageName), "getCurrentActivity");
            var intent = activity?.Call<HostObject?>("getIntent");
            var text = intent is null ? "" : intent.Call<string?>("getDataString");
            if (isDebug)
            {
                // Only a text that reads as JSON has its sign found and masked; anything else is described, never shown.
                Log.Info("Debug.log dataString:" + (BattleBootUpData.IsJsonObject(text)
                    ? SecretMask.WithoutSignature(text)
                    : $"(not a JSON object, {text?.Length ?? 0} characters)"));
            }

            return text;
        }
        catch (Exception e)
        {
            QnClient.CloseClientGameWindow(e.ToString());
            return "";
        }
    }

    /// <summary>Parses the launch text into <see cref="bootUpData"/>; an empty or malformed text closes the run.</summary>
    public void SetGameAssetsPath(string? json)
    {
        if (string.IsNullOrEmpty(json))
        {
            QnClient.CloseClientGameWindow("启动参数为空字符串");
            return;
        }

        BattleBootUpData? parsed;
        try
        {
            parsed = BattleBootUpData.Parse(json);
        }
        catch (Exception)
        {
            QnClient.CloseClientGameWindow("解析启动参数失败");
            return;
        }

        SecretMask.Add(parsed?.sign);
        bootUpData = parsed;
    }

    /// <summary>Takes the launch record's values and reads the game id; false when the boot must stop.</summary>
    public bool InitBootUpData()
    {
        if (bootUpData is null)
        {
            QnClient.CloseClientGameWindow("启动参数为空");
            return false;
        }

        GameType = bootUpData.gameType;
        NextGamePath = bootUpData.gameAssetsPath ?? "";
        serverVersion = bootUpData.versionCode;
        var path = NextGamePath + "config.txt";
        if (!File.Exists(path))
        {
            QnClient.CloseClientGameWindow(" Vessa File No Found:" + path);
            return false;
        }

        List<string> lines;
        try
        {
            lines = Scripting.PackageConfig.ReadLines(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A FIFO, a device, a link out of the package or a huge file: the loader's read failure, before anything waits on it.
            QnClient.CloseClientGameWindow("Vessa Read file failed:" + e.Message);
            return false;
        }

        GameId = ParseGameId(lines.Count > 0 ? lines[0] : null);
        Log.Info("Quillbrook解析启动参数成功");
        return true;
    }

    /// <summary>Sets up an online battle: user, token, services and systems, connection, then the match request.</summary>
    public void InitBattleGame()
    {
        if (!FetchUser())
        {
            return;
        }

        netSvc = Object.AddComponent<Quillbrook.Shell.Net.NetSvc>();
        luaSvc = Object.AddComponent<LuaSvc>();
        loadSvc = Object.AddComponent<LoadSvc>();
        soundSvc = SceneSoundSvc();
        playerInfoSys = Object.AddComponent<Quillbrook.Shell.Battle.PlayerInfoSys>();
        matchSys = Object.AddComponent<Quillbrook.Shell.Battle.MatchSys>();
        scoreSys = Object.AddComponent<Quillbrook.Shell.Battle.ScoreSys>();

        var launch = bootUpData!;
        netSvc.InitAdress(launch.ip, launch.port);
        netSvc.InitNet();

        luaSvc.Init();
        loadSvc.Init();
        soundSvc.Init();
        playerInfoSys.InitSys();
        matchSys.InitSys(GameType);
        scoreSys.InitSys();

        SetGameSound(JavaGameMessageManager.Call<bool>("getGameSound"));

        tipsWnd = Object.Find("TipsWnd");
        SetTipsText(Constant.OpponentQuitText);

        StartRoutine(ReqMatch(launch.sign));
        Log.Info("Quillbrook对战初始化完成");
    }

    /// <summary>Sets up a solo game: user, token, services without a connection, then loads the package.</summary>
    public void InitStandAloneGame()
    {
        if (!FetchUser())
        {
            return;
        }

        netSvc = Object.AddComponent<Quillbrook.Shell.Net.NetSvc>();
        luaSvc = Object.AddComponent<LuaSvc>();
        loadSvc = Object.AddComponent<LoadSvc>();
        soundSvc = SceneSoundSvc();
        playerInfoSys = Object.AddComponent<Quillbrook.Shell.Battle.PlayerInfoSys>();

        luaSvc.Init();
        loadSvc.Init();
        soundSvc.Init();
        playerInfoSys.InitSys();

        SetGameSound(JavaGameMessageManager.Call<bool>("getGameSound"));

        StartRoutine(LoadSvc.Instance!.LoadNewGame(NextGamePath, StartAloneGame));
    }

    /// <summary>The language of the shell's texts, chosen once from the system language.</summary>
    public string CurLanguage
    {
        get
        {
            if (curLanguage != UnknownLanguage)
            {
                return curLanguage;
            }

            var (systemName, chinese) = SystemLanguage();
            var chosen = chinese ? "Chinese" : "English";
            Log.Info($"Vessa System Language{systemName}&&:{chosen}:");
            curLanguage = chosen;
            return chosen;
        }
    }

    // The user record and token come first: without a record nothing later can show or send who plays.
    private bool FetchUser()
    {
        QnUserInfo? user;
        try
        {
            user = QnUserInfo.FetchUserInfo();
        }
        catch (System.Text.Json.JsonException)
        {
            QnClient.CloseClientGameWindow(BadUserInfoMessage);
            return false;
        }

        if (user is null)
        {
            QnClient.CloseClientGameWindow(NoUserInfoMessage);
            return false;
        }

        UserInfo = user;
        UserToken = QnClient.Token(user.uid) ?? "";
        SecretMask.Add(UserToken);
        return true;
    }

    private Quillbrook.Shell.Services.SoundSvc SceneSoundSvc() =>
        Object.GetComponent<Quillbrook.Shell.Services.SoundSvc>()
        ?? throw new InvalidOperationException($"the root object '{Object.Name}' carries no SoundSvc");

    private static void CloseAfterFailure(Exception e)
    {
        Log.Error("Quillbrook boot failed: " + SecretMask.Apply(e.Message));
        try
        {
            QnClient.CloseClientGameWindow(e.ToString());
        }
        catch (Exception again)
        {
            // The host itself is failing: nothing more can be reported to it.
            Log.Error("Quillbrook could not close the game window: " + SecretMask.Apply(again.Message));
        }
    }
}
