/*
 * Checks how reward ad requests are matched to their answers. Each ShowRewardAd call creates a
 * numbered scene object, and the host's answer, taken in turn from the profile's RewardAds list,
 * arrives some frames later, runs the fitting function and removes that object. The tests
 * therefore request first, then run frames, then look at the functions that ran and the objects
 * left.
 */
using Quillbrook.Shell.Host;
using Quillbrook.Shell.Tests.Shell;

namespace Quillbrook.Shell.Tests.Host;

[Collection(ShellCollection.Name)]
public sealed class RewardAdTests
{
    [Fact]
    public void EachRequestGetsItsOwnNumberedObjectAndOnlyItsAnswerRuns()
    {
        using var h = ShellHarness.Create(TestProfiles.User(p =>
        {
            p.RewardAds = ["skip", "finish"];
            p.RewardAdFrames = 2;
        })).BootOn("null", []);
        var ran = new List<string>();
        // The number carries on from requests made earlier in the same process, so the names are
        // worked out from the counter instead of being fixed.
        var first = QnAdsManager.AdsObject + 1;

        Assert.True(QnAdsManager.ShowRewardAd(() => ran.Add("ok1"), () => ran.Add("skip1")));
        Assert.True(QnAdsManager.ShowRewardAd(() => ran.Add("ok2"), null));
        Assert.Equal(
            ["AdCallBackObj" + first, "AdCallBackObj" + (first + 1)],
            h.Host.Calls.Where(c => c.Member == "showRewardAd").Select(c => (string)c.Arguments[0]!));
        Assert.NotNull(h.Engine.Scenes.Find("AdCallBackObj" + first));

        // Four frames are enough for answers that take two; the first request gets skip and the
        // second finish.
        h.Frames(4);

        Assert.Equal(["skip1", "ok2"], ran);
        Assert.Null(h.Engine.Scenes.Find("AdCallBackObj" + first));
        Assert.Null(h.Engine.Scenes.Find("AdCallBackObj" + (first + 1)));
        Assert.Contains(h.Logs.Entries, e => e.Message == "Enter ShowRewardAd RewardAdSkip");
        Assert.Contains(h.Logs.Entries, e => e.Message == "Enter ShowRewardAd RewardAdFinish");
    }

    [Fact]
    public void AnAnswerWithoutItsFunctionOnlyLogsAndRemovesTheObject()
    {
        using var h = ShellHarness.Create(TestProfiles.User(p => p.RewardAds = ["skip"])).BootOn("null", []);
        var name = "AdCallBackObj" + (QnAdsManager.AdsObject + 1);

        // The finish function would throw if it were called, and the skip function that the answer
        // needs is null.
        Assert.True(QnAdsManager.ShowRewardAd(() => throw new InvalidOperationException("must not run"), null));
        h.Frames(h.Profile.RewardAdFrames + 2);

        Assert.Null(h.Engine.Scenes.Find(name));
        Assert.Contains(h.Logs.Entries, e => e.Message == "Enter ShowRewardAd RewardAdSkip");
    }

    [Fact]
    public void ARefusedRequestLeavesItsObjectUnused()
    {
        using var h = ShellHarness.Create(TestProfiles.User(p => p.RewardAds = ["refuse"])).BootOn("null", []);
        var name = "AdCallBackObj" + (QnAdsManager.AdsObject + 1);
        var ran = 0;

        Assert.False(QnAdsManager.ShowRewardAd(() => ran++, () => ran++));
        // Long enough for a late answer to show itself; ran counts calls of either function.
        h.Frames(40);

        Assert.Equal(0, ran);
        Assert.NotNull(h.Engine.Scenes.Find(name));
    }
}
