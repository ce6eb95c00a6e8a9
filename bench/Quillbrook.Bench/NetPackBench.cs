using System.Buffers.Binary;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Quillbrook.Shell.Services;
using Quillbrook.Wire;

namespace Quillbrook.Bench;

/// <summary>Packing a score report: the shell's packer beside a plain System.Text.Json floor.</summary>
[MemoryDiagnoser]
public class NetPackBench
{
    private readonly ReqUpdateScore _msg = new()
    {
        roomId = 12345,
        token = "dev-token-1001-0123456789abcdef0123456789abcdef",
        upScoreCount = 37,
        score = 1520,
        msg = "0",
        status = 1,
    };

    /// <summary>Serialise to UTF-8 with the same options, then one array holding header and body.</summary>
    [Benchmark(Baseline = true)]
    public byte[] Floor()
    {
        var body = JsonSerializer.SerializeToUtf8Bytes(_msg, WireJson.Options);
        var packet = new byte[16 + body.Length];
        packet[0] = 1;
        packet[1] = 2;
        packet[2] = 3;
        packet[3] = 4;
        packet[4] = 1;
        packet[5] = 1;
        packet[6] = _msg.cmd;
        packet[11] = 0xFF;
        BinaryPrimitives.WriteInt32BigEndian(packet.AsSpan(12), body.Length);
        body.CopyTo(packet, 16);
        return packet;
    }

    [Benchmark]
    public byte[] MsgToBytes() => MyTools.MsgToBytes(_msg);
}
