using Quillbrook.Engine.Components;
using Quillbrook.Engine.Logging;

namespace Quillbrook.Shell.Host;

/// <summary>Waits on its own scene object for the host's answer to one rewarded-advert request.</summary>
public class RewardAdCallBack : Behaviour
{
    /// <summary>The request's number.</summary>
    public int adsId;

    /// <summary>Called when the reward was earned; may be absent.</summary>
    public Action? sucessCB;

    /// <summary>Called when the advert was skipped; may be absent.</summary>
    public Action? failedCB;

    /// <summary>The host's answer: reward earned.</summary>
    public void RewardAdFinish() => Answer("Enter ShowRewardAd RewardAdFinish", sucessCB);

    /// <summary>The host's answer: no reward.</summary>
    public void RewardAdSkip() => Answer("Enter ShowRewardAd RewardAdSkip", failedCB);

    private void Answer(string line, Action? callBack)
    {
        Log.Info(line);
        try
        {
            callBack?.Invoke();
        }
        finally
        {
            // The answer is the object's whole purpose: it goes at the end of the frame even if the script fails.
            Object.Destroy();
        }
    }
}
