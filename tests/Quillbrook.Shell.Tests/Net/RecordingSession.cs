/*
 * Queues incoming packet bodies as text so that a test can wait for them in arrival order. Next
 * takes one, while NextCode and NextScore keep calling it and discard what does not match, so a
 * skipped packet is gone for later calls too.
 */
using System.Collections.Concurrent;
using Quillbrook.Shell.Net;
using Quillbrook.Wire;

namespace Quillbrook.Shell.Tests.Net;

/// <summary>A session that keeps what it receives and counts lost connections.</summary>
public sealed class RecordingSession : PESession<GameMsg>
{
    public BlockingCollection<(CMD Type, string Body)> Received { get; } = [];

    public int Disconnects;

    public (CMD Type, string Body) Next()
    {
        // The 20 seconds apply to one packet, not to a whole search: the skipping loops restart
        // the wait with each packet and end with this failure once none arrives.
        Assert.True(Received.TryTake(out var item, TimeSpan.FromSeconds(20)), "no packet arrived");
        return item;
    }

    /// <summary>Skips packets until a code message with <paramref name="code"/> arrives.</summary>
    public RspBindCodeMsg NextCode(int code)
    {
        while (true)
        {
            var (type, body) = Next();
            if (type == CMD.BindCodeMsg && WireJson.Read<RspBindCodeMsg>(body) is { } msg && msg.code == code)
            {
                return msg;
            }
        }
    }

    public int Connects;

    /// <summary>Skips packets until a relayed score report arrives.</summary>
    public ReqUpdateScore NextScore()
    {
        while (true)
        {
            var (type, body) = Next();
            if (type == CMD.ReqSyncGameScore)
            {
                return WireJson.Read<ReqUpdateScore>(body);
            }
        }
    }

    protected override void OnConnected() => Interlocked.Increment(ref Connects);

    protected override void OnReciveMsg(byte[] msg, CMD rspType) => Received.Add((rspType, System.Text.Encoding.UTF8.GetString(msg)));

    protected override void OnDisConnected() => Interlocked.Increment(ref Disconnects);
}
