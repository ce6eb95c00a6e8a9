using Quillbrook.Shell.Battle;
using Quillbrook.Shell.Host;
using Quillbrook.Shell.Net;
using Quillbrook.Shell.Scripting;
using Quillbrook.Shell.Services;

namespace Quillbrook.Shell;

/// <summary>
/// The shell's static state in one place: what a run starts from (<see cref="Reset"/>, behind
/// <see cref="GameRoot.ResetRun"/>) and what the process keeps on purpose. A test lists every writable static
/// field of the shell and fails on one that is in neither list, so a new static cannot leak from one run into the next.
/// </summary>
public static class ShellStatics
{
    /// <summary>The statics <see cref="Reset"/> sets, as "Type.member".</summary>
    public static readonly IReadOnlyList<string> RunScoped =
    [
        "GameRoot.Instance", "GameRoot.androidPackageName", "GameRoot.UserToken", "GameRoot.UserInfo", "GameRoot.NextGamePath",
        "GameRoot.gameStatus", "GameRoot.GameId", "GameRoot.GameType", "GameRoot.battleStatus", "GameRoot.startLevel",
        "MatchSys.roomId", "MatchSys.cancelMatchSuccess", "MatchSys.battleType",
        "NetSvc.Instance", "LoadSvc.Instance", "LuaSvc.Instance", "LuaSvc.ErrorObserver", "TimerSvc.Instance",
        "PlayerInfoSys.playerInfoTemp1", "PlayerInfoSys.playerInfoTemp2", "SecretMask._secrets",
        "PETool.log", "PETool.logCB", "QnAdsManager.AdsObject",
    ];

    /// <summary>The statics the process keeps across runs, as "Type.member", and why.</summary>
    public static readonly IReadOnlyDictionary<string, string> ProcessWide = new Dictionary<string, string>
    {
        ["ShellSettings.Current"] = "the host loads the settings for each run before the shell starts",
        ["ShellSettings._current"] = "the store behind ShellSettings.Current",
        ["LuaSvc.ScriptErrorSeen"] = "the desktop tools' error report sets it around a run and puts the earlier one back",
        ["LuaSvc.StateOpened"] = "the script debugger sets it while it is attached and clears it when it leaves",
        ["NetSvc.s_checkedToken"] = "the last token checked for header use, kept with its answer and compared by value",
        ["NetSvc.s_tokenFits"] = "the answer for NetSvc.s_checkedToken",
        ["ShellComponentTypes._registered"] = "component types are registered once per process",
        ["NetSvc.s_engineLogSink"] = "a cached delegate without state",
        ["MyTools._cipherWarming"] = "the cipher library, once loaded and run, stays warm for the process",
        ["Constant.*"] = "the texts of the language are filled at every boot (Constant.Init)",
    };

    /// <summary>Sets every run-scoped static to the value a run starts from.</summary>
    public static void Reset()
    {
        GameRoot.Instance = null;
        GameRoot.androidPackageName = ShellSettings.Current.HostPackageId;
        GameRoot.UserToken = "";
        GameRoot.UserInfo = null;
        GameRoot.NextGamePath = "";
        GameRoot.gameStatus = GameStatus.inLogin;
        GameRoot.GameId = 0;
        GameRoot.GameType = 0;
        GameRoot.battleStatus = 1;
        GameRoot.startLevel = 0;
        MatchSys.roomId = -1;
        MatchSys.cancelMatchSuccess = false;
        MatchSys.battleType = 0;

        // The services of an earlier run belong to an engine that is gone.
        NetSvc.Instance = null;
        LoadSvc.Instance = null;
        LuaSvc.Instance?.Clear();
        LuaSvc.ErrorObserver = null;
        TimerSvc.Instance = null;
        PlayerInfoSys.playerInfoTemp1 = new();
        PlayerInfoSys.playerInfoTemp2 = new();
        SecretMask.Clear();
        PETool.log = true;
        PETool.logCB = null;
        QnAdsManager.AdsObject = 0;
    }
}
