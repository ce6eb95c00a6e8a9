/*
 * Checks what a boot sets up: the frame rate, the mode chosen by config.txt, the services that
 * belong to each mode, and which windows are shown. Two tests boot with the launch text "null",
 * which ends the boot early but after the parts they look at. The mode test needs a full boot with
 * a real package.
 */
using Quillbrook.Engine.Scenes;
using Quillbrook.Shell.Battle;
using Quillbrook.Shell.Scripting;
using Quillbrook.Shell.Services;
using Quillbrook.Shell.Tests.Scripting;

namespace Quillbrook.Shell.Tests.Shell;

[Collection(ShellCollection.Name)]
public sealed class BootTests
{
    /// <summary>
    /// The limits belong to the lower step: 65.0 still gives 60 and 65.01 gives 90, 95.0 gives 90
    /// and 95.01 gives 120. A rate of 0 falls into the lowest step.
    /// </summary>
    [Theory]
    [InlineData(65.0f, 60)]
    [InlineData(65.01f, 90)]
    [InlineData(95.0f, 90)]
    [InlineData(95.01f, 120)]
    [InlineData(0f, 60)]
    public void TheFrameRateFollowsTheDisplayRefreshRate(float rate, int expected)
    {
        using var h = ShellHarness.Create(TestProfiles.User(p => p.RefreshRate = rate)).Boot("null");

        Assert.Equal(expected, h.Engine.Time.TargetFrameRate);
        Assert.Contains(h.Logs.Entries, e => e.Message == "getRefreshRate:" + rate.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Ids 1001 and 1200 start a solo game, while 1000 and -3 start a battle. Spaces around the
    /// number are ignored, and text that is no number, or no line at all, gives id 0 and a battle.
    /// </summary>
    [Theory]
    [InlineData("1000", true, 1000)]
    [InlineData("1001", false, 1001)]
    [InlineData(" 1200 ", false, 1200)]
    [InlineData("-3", true, -3)]
    [InlineData("abc", true, 0)]
    [InlineData("", true, 0)]
    [InlineData(null, true, 0)]
    public void TheFirstLineOfConfigChoosesTheMode(string? firstLine, bool battle, int gameId)
    {
        // A real package, so that a solo game loads and nothing clears the id; null stands for an empty file.
        using var h = ShellHarness.Create().WithPackage(1000);
        var config = h.PackageDir + "config.txt";
        // Replaces the first line and keeps the rest, which is read in full before the file is
        // opened for writing.
        File.WriteAllLines(config, firstLine is null ? [] : [firstLine, .. File.ReadLines(config).Skip(1).ToArray()]);

        h.Boot(h.LaunchFor());
        // A solo game gets 60 frames to load its package; for a battle one frame is enough for
        // these checks.
        h.Frames(battle ? 1 : 60);

        Assert.Equal(gameId, GameRoot.GameId);
        // MatchSys and ScoreSys belong to battle mode, while LuaSvc and PlayerInfoSys below must
        // exist in both.
        Assert.Equal(battle, h.Root.Object.GetComponent<MatchSys>() is not null);
        Assert.Equal(battle, h.Root.Object.GetComponent<ScoreSys>() is not null);
        Assert.NotNull(h.Root.Object.GetComponent<LuaSvc>());
        Assert.NotNull(h.Root.Object.GetComponent<PlayerInfoSys>());
        Assert.Equal(battle, h.Logs.Contains("Quillbrook对战初始化完成"));
        Assert.Equal(TestProfiles.Token, GameRoot.UserToken);
        Assert.Empty(h.Errors);
    }

    [Fact]
    public void ChildrenFromIndexFiveAreHiddenAndTheLoadingWindowShown()
    {
        using var h = ShellHarness.Create().WithConfig("1000\n");
        h.Boot("null");
        var root = h.Root.Object;
        string[] names = ["LoadingWnd", "TipsWnd", "MatchWnd", "QuitWnd", "GameOverWnd", "OverFailWnd"];
        foreach (var name in names)
        {
            Assert.NotNull(root.Find(name));
        }

        // Goes by position, not by name, so moving a window among the root's children changes
        // whether it starts hidden.
        for (var i = 5; i < root.Node.ChildCount; i++)
        {
            Assert.False(root.Node.GetChild(i).Object.ActiveSelf);
        }

        Assert.True(root.Find("LoadingWnd")!.ActiveSelf);
        Assert.NotNull(root.GetComponent<SoundSvc>());
    }
}
