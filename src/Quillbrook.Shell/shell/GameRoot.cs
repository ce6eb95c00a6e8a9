using System.Globalization;
using Quillbrook.Engine.Assets;
using Quillbrook.Engine.Components;
using Quillbrook.Engine.Host;
using Quillbrook.Engine.Scenes;
using Quillbrook.Engine.Text;
using Quillbrook.Shell.Battle;
using Quillbrook.Shell.Host;
using Quillbrook.Shell.Net;
using Quillbrook.Shell.Scripting;
using Quillbrook.Shell.Services;

namespace Quillbrook.Shell;

/// <summary>
/// The one central object of the shell: boots the system, owns the services and systems, holds the battle
/// state and relays every battle event between the network, the windows, the host and the scripts.
/// </summary>
public partial class GameRoot : Behaviour
{
    /// <summary>The language name before the system language was first asked.</summary>
    public const string UnknownLanguage = "UnKnown";

    /// <summary>The booted root; empty until a root boots.</summary>
    public static GameRoot? Instance;

    /// <summary>The host application's package id, prefix of the host class names.</summary>
    public static string androidPackageName = ShellSettings.Current.HostPackageId;

    /// <summary>The user's token from the host; sent with every battle request, never logged.</summary>
    public static string UserToken = "";

    /// <summary>The game package directory of the launch record.</summary>
    public static string NextGamePath = "";

    public static GameStatus gameStatus = GameStatus.inLogin;

    /// <summary>Game id from the package's config.txt: up to 1000 a battle, above it a solo game.</summary>
    public static int GameId;

    /// <summary>Battle kind of the launch record.</summary>
    public static int GameType;

    /// <summary>Battle status of the all-ready message, sent with each score report.</summary>
    public static int battleStatus = 1;

    /// <summary>Start level of the match result; scripts read and write it.</summary>
    public static int startLevel;

    public BattleBootUpData? bootUpData;
    public HostObject? javaGameMessageManager;
    public NetSvc? netSvc;
    public LuaSvc? luaSvc;
    public LoadSvc? loadSvc;
    public SoundSvc? soundSvc;
    public MatchSys? matchSys;
    public PlayerInfoSys? playerInfoSys;
    public ScoreSys? scoreSys;
    public SceneObject? tipsWnd;
    public SceneObject? loadWnd;

    /// <summary>The shell's font for labels, set in the scene.</summary>
    public FontAsset? QnVtFont;

    /// <summary>The shell's font for mesh labels, set in the scene.</summary>
    public FontAsset? QnVtFont_TMP_While;

    /// <summary>Avatar shown when a player's picture cannot be loaded, set in the scene.</summary>
    public Sprite? DefaultHeadSprite;

    public bool isDebug;
    public int serverVersion;
    public int assetsVersion;
    public int totalTime = 95;
    public long startTime;
    public int finishScoreFrame = 1;
    public int finishOppoScore;
    public string curLanguage = UnknownLanguage;

    /// <summary>The user's profile from the host.</summary>
    public static QnUserInfo? UserInfo { get; set; }

    /// <summary>True when the host is a debug build.</summary>
    public bool IsDebug => isDebug;

    /// <summary>The host's message manager, made on first use; every call to it goes through here.</summary>
    public HostObject JavaGameMessageManager =>
        javaGameMessageManager ??= HostBridge.Current.Create(HostClassNames.GameMessageManager(androidPackageName));

    /// <summary>The booted root's message manager, for the static host calls.</summary>
    public static HostObject MessageManager =>
        (Instance ?? throw new InvalidOperationException("no game root has booted: the host cannot be called yet")).JavaGameMessageManager;

    /// <summary>Forgets the booted root and the run's values, as at process start (a host that runs the shell again).</summary>
    public static void ResetRun() => ShellStatics.Reset();

    /// <summary>The engine frame rate for a display refresh rate: 60 up to 65 Hz, 90 up to 95 Hz, else 120.</summary>
    public static int TargetFrameRateFor(float refreshRate) =>
        !(refreshRate > 65.0f) ? 60 : refreshRate <= 95.0f ? 90 : 120;

    /// <summary>The game id of a config.txt first line: a decimal number with blanks and a sign allowed, else 0.</summary>
    public static int ParseGameId(string? firstLine) =>
        int.TryParse(
            firstLine,
            NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign,
            CultureInfo.InvariantCulture,
            out var id)
            ? id
            : 0;

    /// <summary>
    /// Splits the milliseconds since the battle started into half-second steps and whole seconds, the seconds
    /// rounded up once the fraction passes 0.7 s.
    /// </summary>
    public static (int Ticks, int Seconds) ElapsedSteps(long diff)
    {
        var ticks = unchecked((int)(diff / 500));
        var seconds = ticks / 2 + (diff % 1000 > 700 ? 1 : 0);
        return (ticks, seconds);
    }
}
