/*
 * Tests the matchmaking window from the first request to a found match: the waiting counter,
 * cancelling, a lost connection and the ready message. Each test boots a BattleHarness without a
 * bot, takes the window from matchSys, and either waits with Until for the server's real answers
 * or calls RspMatchStart and RspMatchSuccess itself to inject one. Time is driven by Frames(count,
 * seconds), so timer checks count exact steps and do not depend on the clock.
 */
using Quillbrook.Shell.Battle;
using Quillbrook.Shell.Net;
using Quillbrook.Shell.Tests.Shell;
using Quillbrook.Wire;

namespace Quillbrook.Shell.Tests.Battle;

/// <summary>The matchmaking window against the real server (no bot, so the match waits as long as a test needs).</summary>
[Collection(ShellCollection.Name)]
public class BattleMatchTests
{
    [Fact]
    public async Task TheCounterShowsWholeSecondsOfMatching()
    {
        using var h = await StartMatchingAsync();
        var wnd = Window(h);
        Assert.Equal(Constant.MatchingText + "0S", wnd.waitTimeTxtP!.Text);
        // Some time has passed since matching began, so the counter is set to a known zero before
        // the steps are counted.
        wnd.waitTime = 0;

        // 27 steps of 0.1 make 2.7 seconds, then 2.9, then 3.1: the text cuts the fraction off and
        // does not round. The sums stay clear of 3.0, where adding 0.1 in floating point could
        // fall on either side.
        h.Shell.Frames(27, 0.1);
        Assert.Equal(Constant.MatchingText + "2S", wnd.waitTimeTxtP.Text);
        h.Shell.Frames(2, 0.1);
        Assert.Equal(Constant.MatchingText + "2S", wnd.waitTimeTxtP.Text);
        h.Shell.Frames(2, 0.1);
        Assert.Equal(Constant.MatchingText + "3S", wnd.waitTimeTxtP.Text);
        Assert.NotNull(wnd.preLoad);
    }

    [Fact]
    public async Task LosingTheConnectionStopsTheCounterWithTheMessage()
    {
        using var h = await StartMatchingAsync();
        var wnd = Window(h);
        NetSvc.Instance!.ClearNet();
        h.Shell.Frames(3, 0.5);
        Assert.Equal(Constant.MatchDisConnectText, wnd.waitTimeTxtP!.Text);
        Assert.False(wnd.inMatch);
    }

    [Fact]
    public async Task AMatchingNoticeAfterACancelKeepsTheCancelTextAndStartsNoPreload()
    {
        using var h = await BattleHarness.StartAsync(botAfter: null);
        var wnd = Window(h);
        h.Until(() => wnd.Object.ActiveSelf, "the match request");
        h.Shell.Frames(1); // the cancel button is wired before the window's first frame
        wnd.quitMatch!.Click();
        // Remembered, even if null, so that the check below can tell whether the late notice
        // started another preload.
        var preload = wnd.preLoad;

        // Called by hand to play a notice that was already on its way when the player cancelled.
        h.Root.RspMatchStart();
        Assert.Equal(Constant.CancelMatchText, wnd.waitTimeTxtP!.Text);
        Assert.Same(preload, wnd.preLoad);
        Assert.False(wnd.inMatch);
    }

    [Fact]
    public async Task AConfirmedCancelClosesTheGameTwoSecondsAfterTheConfirmation()
    {
        using var h = await StartMatchingAsync();
        var wnd = Window(h);
        wnd.quitMatch!.Click();
        Assert.Equal(Constant.CancelMatchText, wnd.waitTimeTxtP!.Text);
        h.Until(() => !wnd.quitMatch.Object.ActiveSelf, "the cancel confirmation");
        // The confirmation moves the timer to 8 and the window closes at 10. Seven steps of 0.25
        // reach 9.75 and the eighth reaches 10.
        Assert.Equal(8f, wnd.cancelMatchTimer);

        h.Shell.Frames(7, 0.25);
        Assert.Equal(0, h.Shell.Finishes);
        h.Shell.Frames(1, 0.25);
        Assert.Equal(1, h.Shell.Finishes);
    }

    [Fact]
    public async Task AnUnconfirmedCancelClosesAtTenSecondsAndAgainEveryFrame()
    {
        using var h = await StartMatchingAsync();
        var wnd = Window(h);
        // The cancel request is lost on the way: a service without a connection sends nothing.
        wnd.netSvc = new NetSvc();
        wnd.quitMatch!.Click();

        // With no confirmation the timer runs from 0: 39 steps give 9.75 and the 40th gives 10.
        // Quarters are exact in binary, so the boundary is hit on that very step.
        h.Shell.Frames(39, 0.25);
        Assert.Equal(0, h.Shell.Finishes);
        h.Shell.Frames(1, 0.25);
        Assert.Equal(1, h.Shell.Finishes);
        // The timer stays past its limit and nothing stops the check, so three more frames add
        // three more finishes, 4 in all.
        h.Shell.Frames(3, 0.25);
        Assert.Equal(4, h.Shell.Finishes);
    }

    [Fact]
    public async Task AMatchWithoutPreloadSendsReadyOneFrameAfterTheOneSecondWait()
    {
        using var h = await BattleHarness.StartAsync(botAfter: null, profile: p => p.Debug = true);
        var wnd = Window(h);
        // The preload has to end before it is cleared, or it would still be running beside the
        // match that is meant to have none.
        h.Until(() => wnd.preLoad is { IsDone: true }, "the package preload");
        wnd.preLoad = null;
        // Set beforehand so that the check after the match can tell a kept picture from a newly
        // chosen one.
        PlayerInfoSys.playerInfoTemp2.genderSprite = wnd.womanSprite;

        h.Root.RspMatchSuccess(new RspMatch { roomId = 77, userName = "Rowan", gender = 3, avatar = "" });
        Assert.Equal(Constant.MatchSuccessText, wnd.waitTimeTxtP!.Text);
        Assert.False(wnd.quitMatch!.Object.ActiveSelf);
        Assert.Equal("Rowan", PlayerInfoSys.playerInfoTemp2.playerName);
        Assert.Same(wnd.womanSprite, PlayerInfoSys.playerInfoTemp2.genderSprite); // gender 3 keeps the picture
        Assert.False(wnd.opponentHead!.Enabled); // no address, no picture

        // Four steps of 0.25 use up the one-second wait, but the ready step still has not run; it
        // comes with the fifth frame.
        h.Shell.Frames(4, 0.25);
        Assert.False(h.Shell.Logs.Contains("Vessa loadScene success"));
        h.Shell.Frames(1, 0.25);
        Assert.True(h.Shell.Logs.Contains("Vessa loadScene success"));
        Assert.True(h.Shell.Logs.Contains("\"roomId\":77"));
    }

    [Fact]
    public async Task TheSearchingSpinnerShowsWhileMatchingAndHidesOnceMatched()
    {
        using var h = await StartMatchingAsync();
        var wnd = Window(h);
        Assert.NotNull(wnd.waitingAni);
        Assert.True(wnd.waitingAni.ActiveInHierarchy);

        h.Root.RspMatchSuccess(new RspMatch { roomId = 5, userName = "Rowan", gender = 1, avatar = "" });
        Assert.False(wnd.waitingAni.ActiveSelf);
        Assert.True(wnd.matchSuccessObj!.ActiveSelf);
        Assert.True(wnd.MatchScWaitAni!.ActiveSelf);
    }

    /// <summary>
    /// Game type 1 is the coin battle; 0 and 2 both show the common text.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public async Task TheBattleKindIsShown(int gameType, bool coins)
    {
        using var h = await BattleHarness.StartAsync(botAfter: null, gameType: gameType);
        Assert.Equal(coins ? Constant.CaptureGoldMatchText : Constant.CommonMatchText, Window(h).gameTypeTxt!.Text);
    }

    [Theory]
    [InlineData(0, "UI/gender_secret")]
    [InlineData(1, "UI/gender_male")]
    [InlineData(2, "UI/gender_female")]
    public async Task TheOwnGenderPictureFollowsTheProfile(int gender, string picture)
    {
        using var h = await BattleHarness.StartAsync(botAfter: null, profile: p => p.UserInfo!["gender"] = gender);
        var wnd = Window(h);
        h.Until(() => wnd.Object.ActiveSelf, "the match request");
        Assert.Equal(picture, PlayerInfoSys.playerInfoTemp1.genderSprite!.Name);
        Assert.Equal("晴川", wnd.selfNameTxt!.Text);
        Assert.Equal(-180, wnd.player1!.Position.X, 3);
        Assert.Equal(180, wnd.player2!.Position.X, 3);
    }

    private static MatchWnd Window(BattleHarness h) => h.Root.matchSys!.MatchWnd!;

    /// <summary>
    /// Returns once the server's notice has set inMatch. The caller owns the harness and must
    /// dispose it.
    /// </summary>
    private static async Task<BattleHarness> StartMatchingAsync()
    {
        var h = await BattleHarness.StartAsync(botAfter: null);
        h.Until(() => Window(h).inMatch, "matching to start");
        return h;
    }
}
