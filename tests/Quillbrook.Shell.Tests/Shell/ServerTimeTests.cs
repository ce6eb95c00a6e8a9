/*
 * Checks how GameRoot.SetTime turns a server clock in milliseconds into the two numbers the script
 * receives. The recorder script appends each callback to the Lua global "calls", which Calls reads
 * back, so an expected string fixes both the values and their order. BootSolo ends in
 * inStandAlone, a status in which server time is dropped, so each test sets startTime and
 * gameStatus itself before calling SetTime.
 */
using Quillbrook.Shell.Scripting;
using Quillbrook.Shell.Tests.Scripting;

namespace Quillbrook.Shell.Tests.Shell;

[Collection(ShellCollection.Name)]
public sealed class ServerTimeTests
{
    private const string Recorder = """
        Main = {}
        calls = ""
        function Main.SetUpScoreCount(n) calls = calls .. "U" .. string.format("%d", n) .. ";" end
        function Main.SetHasTime(n) calls = calls .. "H" .. string.format("%d", n) .. ";" end
        """;

    /// <summary>
    /// The rows fit diff / 500 for U and (diff + 250) / 1000 for H, both cut toward zero: 1750
    /// gives 3 and 2000 / 1000 = 2, 1700 gives 3 and 1950 / 1000 = 1, and -1800 gives -3 and -1550
    /// / 1000 = -1.
    /// </summary>
    [Theory]
    [InlineData(1750, "U3;H2;")]
    [InlineData(1700, "U3;H1;")]
    [InlineData(999, "U1;H1;")]
    [InlineData(500, "U1;H0;")]
    [InlineData(0, "U0;H0;")]
    [InlineData(-600, "U-1;H0;")]
    [InlineData(-1800, "U-3;H-1;")]
    public void TheServerClockReachesTheScriptAsHalfSecondsAndSeconds(long diff, string expected)
    {
        using var h = BootSolo();
        h.Root.startTime = 50_000;
        GameRoot.gameStatus = GameStatus.inGameing;

        h.Root.SetTime(50_000 + diff);

        Assert.Equal(expected, Calls());
    }

    [Theory]
    [InlineData(0, GameStatus.inGameing)]
    [InlineData(50_000, GameStatus.inStandAlone)]
    [InlineData(50_000, GameStatus.inCalcOver)]
    public void ServerTimeBeforeTheStartOrOutsideARunningBattleIsDropped(long startTime, GameStatus status)
    {
        using var h = BootSolo();
        h.Root.startTime = startTime;
        GameRoot.gameStatus = status;

        // With the start at 50,000 this is the 1750 ms case that yields "U3;H2;" in a running
        // battle.
        h.Root.SetTime(51_750);

        Assert.Equal("", Calls());
    }

    private static ShellHarness BootSolo()
    {
        var h = ShellHarness.Create().WithPackage(1001, Recorder);
        h.Boot(h.LaunchFor());
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (GameRoot.gameStatus != GameStatus.inStandAlone && DateTime.UtcNow < deadline)
        {
            h.Frames(1);
            Thread.Sleep(1);
        }

        Assert.Equal(GameStatus.inStandAlone, GameRoot.gameStatus);
        return h;
    }

    /// <summary>
    /// A global that is missing or not a string gives null, which does not equal "", so a script
    /// that failed to load cannot pass as silence.
    /// </summary>
    private static string? Calls() => LuaSvc.Instance!.luaState.GetGlobal("calls") as string;
}
