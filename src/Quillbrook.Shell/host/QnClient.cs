using Quillbrook.Engine.Logging;
using Quillbrook.Shell.Net;
using Quillbrook.Shell.Scripting;

namespace Quillbrook.Shell.Host;

/// <summary>The calls that end a run or fetch the user's token; the shell's side is tidied before the host is told.</summary>
public static class QnClient
{
    /// <summary>The user's token from the host; the id is not used.</summary>
    public static string Token(int uid) => QnClient_Android_Part.FetchToken();

    /// <summary>The debug token of a user id from the settings, or null when the id has none.</summary>
    public static string? RandomDebugToken(int uid) =>
        ShellSettings.Current.DebugTokens.TryGetValue(uid, out var token) ? token : null;

    /// <summary>Ends the run after a failure or a quit; an empty message ends it without an error report.</summary>
    public static void CloseClientGameWindow(string? errorMsg)
    {
        if (GameRoot.Instance is { isDebug: true })
        {
            Log.Error(errorMsg ?? "");
        }

        ReleaseShell();
        QnClient_Android_Part.CloseGameWindow(errorMsg);
    }

    /// <summary>Ends the run after a settled battle: 1 win, 0 draw, 2 loss.</summary>
    public static void GameOverWithResult(int result)
    {
        ReleaseShell();
        QnClient_Android_Part.GameOverWithResult(result);
    }

    /// <summary>Does nothing: the host's sound switch is only read.</summary>
    public static void SetGameSound(bool enable)
    {
    }

    private static void ReleaseShell()
    {
        NetSvc.Instance?.ClearNet();
        LoadSvc.Instance?.UnloadAssets();
    }
}
