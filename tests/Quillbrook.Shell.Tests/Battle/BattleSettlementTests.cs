using System.Net;
using System.Net.Sockets;
using Quillbrook.Shell.Battle;
using Quillbrook.Shell.Net;
using Quillbrook.Shell.Tests.Shell;
using Quillbrook.Wire;

namespace Quillbrook.Shell.Tests.Battle;

/// <summary>The settlement wait: resends each second, then the record service every 5 s, against the real server.</summary>
[Collection(ShellCollection.Name)]
public sealed class BattleSettlementTests : IDisposable
{
    // A record service that takes requests and never answers: forced settlements stay pending and can be counted.
    private readonly TcpListener _silent = new(IPAddress.Loopback, 0);

    public BattleSettlementTests() => _silent.Start();

    public void Dispose() => _silent.Stop();

    [Theory]
    [InlineData(2.5, 2, 0)] // the result comes first
    [InlineData(12.0, 4, 2)] // resends for 5 s, then the record service at 5 and 10 s
    public async Task TheWaitResendsEachSecondThenAsksTheRecordServiceEveryFiveSeconds(double resultAfter, int resends, int forced)
    {
        using var h = await StartAsync();
        h.Root.SendGameOverMsg("0");
        var logs = h.Shell.Logs;
        var start = Count(logs, "\"exceptionMsg\":-1");
        Assert.Equal(0, start);

        // Frames of 30 ms, so that no resend falls due in the very frame that reaches 5 s.
        var frames = (int)Math.Round(resultAfter / 0.03);
        h.Shell.Frames(frames, 0.03);
        if (resultAfter < 5)
        {
            h.Root.RspUpdateOverWnd(new RspBattleOver { winner = -2 });
            h.Shell.Frames(300, 0.03);
        }

        Assert.Equal(resends, Count(logs, "\"exceptionMsg\":-1"));
        Assert.Equal(forced, Count(logs, "未收到结算结果"));
    }

    [Fact]
    public async Task TheConnectionCheckWithoutAConnectionShowsTheSettlementError()
    {
        using var h = await StartAsync();
        NetSvc.Instance!.ClearNet();
        h.Root.CheckNetWorkConnect();
        h.Shell.Frames(2);

        var wnd = h.Root.scoreSys!.overWnd!;
        Assert.True(wnd.Object.ActiveSelf);
        Assert.Equal("连接失败,结算错误", wnd.OverTxt!.Text);
        Assert.True(h.Shell.Logs.Contains("网络连接失败"));
        Assert.Equal(GameStatus.inCalcOver, GameRoot.gameStatus);
    }

    private async Task<BattleHarness> StartAsync()
    {
        var h = await BattleHarness.StartAsync(botAfter: null, profile: p => p.Debug = true);
        ShellSettings.Current = ShellSettings.Current with { RecordServiceAddress = $"http://127.0.0.1:{((IPEndPoint)_silent.LocalEndpoint).Port}" };
        h.Until(() => GameRoot.gameStatus == GameStatus.inMatch, "the login");
        return h;
    }

    private static int Count(Quillbrook.Engine.Logging.MemoryLogSink logs, string text) => logs.Entries.Count(e => e.Message.Contains(text, StringComparison.Ordinal));
}
