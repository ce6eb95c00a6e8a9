/*
 * Checks how the score system presents the end of a battle: the result window's outcome, rewards,
 * sounds and crown, and the network failure window. Results are injected through RspUpdateOverWnd
 * and failures through OnDisConnect and OnReConnect, so no real battle or lost connection is
 * needed. The reveal is an animation, so its test runs frames to the end before reading the final
 * state and the recorded sounds. Counts and player records survive between steps, so tests set the
 * ones they depend on first.
 */
using Quillbrook.Engine.Audio;
using Quillbrook.Shell.Battle;
using Quillbrook.Shell.Tests.Shell;
using Quillbrook.Wire;

namespace Quillbrook.Shell.Tests.Battle;

/// <summary>The result window's outcome and reveal, and the failure count, on the booted boot scene.</summary>
[Collection(ShellCollection.Name)]
public class BattleResultTests
{
    /// <summary>
    /// The second reward follows the game type: type 1 shows gold, so gold 3 and ticket 2 give 3,
    /// and type 0 shows tickets, so gold 5 and ticket 4 give 4. Gold and ticket differ where it
    /// matters, to expose a mix-up. A draw plays the winning sound but has no crown.
    /// </summary>
    public static TheoryData<int, int, int, int, int, string, int, int, int> Outcomes => new()
    {
        // winner, game type, gold, ticket → isVictor, sound, crown (0 none), number sounds, second reward shown
        { BattleHarness.Uid, 1, 3, 2, 1, "Music/Win", 1, 2, 3 },
        { -2, 1, 2, 2, 0, "Music/Win", 0, 1, 2 },
        { 1002, 0, 5, 4, 2, "Music/Lose", 2, 1, 4 },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public async Task TheRevealShowsTheOutcomeRewardsSoundsAndCrown(
        int winner, int gameType, int gold, int ticket, int victor, string sound, int crown, int numberSounds, int second)
    {
        using var h = await BattleHarness.StartAsync(botAfter: null, gameType: gameType);
        var wnd = h.Root.scoreSys!.overWnd!;
        var recording = AudioSystem.Of(h.Shell.Engine).Recording!;

        h.Root.RspUpdateOverWnd(new RspBattleOver { winner = winner, winnerScore = 30, loserScore = 10, trophy = 7, gold = gold, ticket = ticket });
        Assert.Equal(GameStatus.isOver, GameRoot.gameStatus);
        // 240 frames let the whole reveal play out; earlier, rows would still be moving and sounds
        // missing.
        h.Shell.Frames(4 * 60);

        Assert.Equal(victor, wnd.isVictor);
        // The window puts the user's own score first: the loser's 10 after a defeat, and the
        // winner's 30 after a win or a draw.
        Assert.Equal(victor == 2 ? "10" : "30", wnd.score1!.Text);
        Assert.Equal("7", wnd.reward1Text!.Text);
        Assert.Equal(second.ToString(), wnd.reward2Text!.Text);
        Assert.Same(gameType == 0 ? wnd.ticketSprite : wnd.goldSprite, wnd.reward2Image!.Sprite);
        Assert.Same(victor switch { 1 => wnd.winSprite, 0 => wnd.tieSprite, _ => wnd.loseSprite }, wnd.OverIcon!.Sprite);
        // The three rows slide in and must come to rest at x = 0, within three decimals.
        Assert.All(new[] { wnd.Move1!, wnd.Move2!, wnd.Move3! }, row => Assert.Equal(0, row.LocalPosition.X, 3));
        Assert.Equal(crown == 1, wnd.crown1!.Enabled);
        Assert.Equal(crown == 2, wnd.crown2!.Enabled);
        if (crown != 0)
        {
            Assert.Equal(0.7f, (crown == 1 ? wnd.crown1 : wnd.crown2).Node.LocalScale.X, 3);
        }

        var plays = recording.Plays.ToList();
        // Each kind of sound has its own source, so the checks compare the source as well as the
        // clip; a right clip on the wrong source fails.
        Assert.Contains(plays, p => p.Clip == sound && p.Source == h.Root.soundSvc!.SoundAudio3);
        Assert.Equal(numberSounds, plays.Count(p => p.Clip == "Music/Number" && p.Source == h.Root.soundSvc!.SoundAudio2));
        Assert.Equal(crown != 0, plays.Any(p => p.Clip == "Music/Crown" && p.Source == h.Root.soundSvc!.SoundAudio1));
    }

    [Fact]
    public async Task ClosingBeforeAnyResultReportsADraw()
    {
        using var h = await BattleHarness.StartAsync(botAfter: null);
        // Opens the window without a result: it waits in inCalcOver with its reward panel hidden.
        h.Root.SendGameOverMsg("0");
        var wnd = h.Root.scoreSys!.overWnd!;
        Assert.True(wnd.Object.ActiveSelf);
        Assert.Equal(GameStatus.inCalcOver, GameRoot.gameStatus);
        Assert.False(wnd.RewardPanel!.Object.ActiveSelf);

        h.Shell.Frames(2);
        wnd.CloseBtn!.Click();
        h.Shell.Frames(2);

        // 0 is the code for a draw, the same as isVictor uses.
        Assert.Equal(0, h.Shell.Host.GameOverResult);
    }

    /// <summary>
    /// A null expectation marks a name too long for the label; how much of it remains depends on
    /// the label's measure, so the test works that out.
    /// </summary>
    [Theory]
    [InlineData("Rowan", "Rowan")]
    [InlineData("Maximilian-Alexander the Unstoppable", null)]
    public async Task TheOpponentsNameIsFittedToItsLabel(string name, string? shown)
    {
        using var h = await BattleHarness.StartAsync(botAfter: null);
        var wnd = h.Root.scoreSys!.overWnd!;
        PlayerInfoSys.playerInfoTemp2.playerName = name;

        h.Root.RspUpdateOverWnd(new RspBattleOver { winner = BattleHarness.Uid, winnerScore = 3, loserScore = 1 });
        var text = wnd.name2!.Text;
        if (shown != null)
        {
            Assert.Equal(shown, text);
            return;
        }

        Assert.EndsWith("...", text);
        // Dropping the last three characters removes the dots; the rest must be an unbroken start
        // of the real name.
        Assert.StartsWith(text[..^3], name, StringComparison.Ordinal);
        Assert.Equal(wnd.name2.CountVisibleCharacters(name) - 1, text.Length - 3); // what fits, less one, then "..."
    }

    /// <summary>
    /// D is a connection failure and R a message received. In "DDDDRD" the fifth D comes after an R
    /// and still opens the window, which sets the count back to 0. Ten failures pass that point
    /// twice and also end at 0.
    /// </summary>
    [Theory]
    [InlineData("DDDD", GameStatus.inGameing, false, 4)]
    [InlineData("DDDDRD", GameStatus.inGameing, true, 0)] // messages between do not reset the count
    [InlineData("DDDDDDDDDD", GameStatus.inGameing, true, 0)]
    [InlineData("DDDDDR", GameStatus.inGameing, false, 0)] // a message hides the window again
    [InlineData("DDDDD", GameStatus.isOver, false, 0)] // after the result the count resets unseen
    public async Task EveryFifthConnectionFailureShowsTheNetworkFailureWindow(string events, GameStatus status, bool shown, int count)
    {
        using var h = await BattleHarness.StartAsync(botAfter: null);
        var score = h.Root.scoreSys!;
        // Starting the shell may already have counted a failure, and one extra would shift the
        // point where the fifth falls.
        score.netErrorCount = 0;
        GameRoot.gameStatus = status;
        foreach (var e in events)
        {
            if (e == 'D')
            {
                score.OnDisConnect();
            }
            else
            {
                score.OnReConnect();
            }
        }

        Assert.Equal(shown, score.netFailWnd!.Object.ActiveSelf);
        Assert.Equal(shown, score.isNetFail);
        Assert.Equal(count, score.netErrorCount);
    }

    [Fact]
    public async Task TheNetworkFailureWindowSaysWhatHappenedAndItsButtonsReconnectOrReturn()
    {
        using var h = await BattleHarness.StartAsync(botAfter: null);
        var fail = h.Root.scoreSys!.netFailWnd!;
        fail.SetWndState(true);
        h.Shell.Frames(2);
        Assert.Equal(Constant.DisconnectionText, fail.DisconnectionTxt!.Text);
        Assert.Equal(Constant.ReconnectText, fail.ReconnectTxt!.Text);

        fail.ReTryBtn!.Click();
        Assert.False(fail.Object.ActiveSelf);
        Assert.True(h.Shell.Logs.Contains("尝试重连"));

        // Retry has hidden the window, so it is shown again before the other button is tried.
        fail.SetWndState(true);
        fail.ReturnBtn!.Click();
        h.Shell.Frames(2);
        Assert.True(h.Shell.Finishes > 0);
    }
}
