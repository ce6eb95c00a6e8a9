using Quillbrook.Engine.Scenes;

namespace Quillbrook.Shell.Host;

/// <summary>Rewarded adverts: one callback object per request, named for the host's answer.</summary>
public static class QnAdsManager
{
    /// <summary>Rewarded-advert requests made so far in this process.</summary>
    public static int AdsObject { get; set; }

    /// <summary>Asks the host for a rewarded advert; true when the host shows one.</summary>
    public static bool ShowRewardAd(Action? successCB, Action? failedCB)
    {
        AdsObject += 1;
        var name = "AdCallBackObj" + AdsObject.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var obj = new SceneObject(name);
        var callBack = obj.AddComponent<RewardAdCallBack>();
        callBack.adsId = AdsObject;
        callBack.sucessCB = successCB;
        callBack.failedCB = failedCB;
        return GameRoot.MessageManager.Call<bool>("showRewardAd", name);
    }
}
