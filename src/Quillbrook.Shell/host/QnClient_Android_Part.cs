using Quillbrook.Engine.Host;

namespace Quillbrook.Shell.Host;

/// <summary>The host calls behind <see cref="QnClient"/>.</summary>
public static class QnClient_Android_Part
{
    /// <summary>The message manager's token.</summary>
    public static string FetchToken() => GameRoot.MessageManager.Call<string>("getToken") ?? "";

    /// <summary>Reports a non-empty message with gameRunError, then finishes the activity.</summary>
    public static void CloseGameWindow(string? errorMsg)
    {
        if (!string.IsNullOrEmpty(errorMsg))
        {
            GameRoot.MessageManager.Call("gameRunError", errorMsg);
        }

        FinishActivity();
    }

    /// <summary>Reports the battle's outcome, then finishes the activity.</summary>
    public static void GameOverWithResult(int result)
    {
        GameRoot.MessageManager.Call("gameOverWithResult", result);
        FinishActivity();
    }

    private static void FinishActivity()
    {
        var activity = HostBridge.Current.CallStatic<HostObject?>(
            HostClassNames.CustomVessaPlayer(GameRoot.androidPackageName), "getCurrentActivity")
            ?? throw new HostBridgeException("the host has no current activity to finish");
        activity.Call("finish");
    }
}
