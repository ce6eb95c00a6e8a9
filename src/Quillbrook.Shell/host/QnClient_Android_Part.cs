using System.Collections;
using Quillbrook.Engine;
using Quillbrook.Engine.Host;
using Quillbrook.Engine.Logging;
using Quillbrook.Engine.Routines;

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

    // The last step of every ending. When the host has no activity, or finishing it fails, nothing is left that
    // could end the run: the failure is logged and the app quits once the frame is over, so the boot's further
    // reports still go out and the run does not hang.
    private static void FinishActivity()
    {
        string why;
        try
        {
            var activity = HostBridge.Current.CallStatic<HostObject?>(
                HostClassNames.CustomVessaPlayer(GameRoot.androidPackageName), "getCurrentActivity");
            if (activity is not null)
            {
                activity.Call("finish");
                return;
            }

            why = "the host has no current activity";
        }
        catch (HostBridgeException e)
        {
            why = e.Message;
        }

        Log.Error("Quillbrook could not finish the host activity (" + SecretMask.Apply(why) + "): the app quits");
        QuitAfterFrame();
    }

    private static void QuitAfterFrame()
    {
        var root = GameRoot.Instance;
        if (root is { IsDestroyed: false } && root.Object.ActiveInHierarchy)
        {
            root.StartRoutine(QuitAtFrameEnd(root.Engine));
        }
        else
        {
            GameEngine.CurrentOrNull?.Quit();
        }
    }

    private static IEnumerator QuitAtFrameEnd(GameEngine engine)
    {
        yield return Wait.EndOfFrame;
        engine.Quit();
    }
}
