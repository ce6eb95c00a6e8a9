using System.Buffers.Binary;
using System.Text;

namespace Quillbrook.Shell.Tests.Reliability;

/// <summary>Makes hostile inputs from good ones: the bodies and packets a broken or malicious peer could send.</summary>
public static class Mutator
{
    /// <summary>Bodies the battle server really sends, by type: the seeds every mutation starts from.</summary>
    public static readonly (byte Type, string Body)[] Seeds =
    [
        (100, """{"code":220,"message":null,"data":{"nowTime":1766462400000}}"""),
        (100, """{"code":10020,"message":"ok","data":null}"""),
        (100, """{"code":10022,"message":null,"data":{}}"""),
        (100, """{"code":20081,"message":null,"data":null}"""),
        (100, """{"code":30121,"message":null,"data":null}"""),
        (100, """{"code":30122,"message":null,"data":null}"""),
        (100, """{"code":30125,"message":null,"data":null}"""),
        (100, """{"code":30119,"message":null,"data":{"battleInfo":{"roomId":77,"status":0,"gender":2,"userName":"对手","avatar":""},"startLevel":"3","userInfo":{"uid":4242,"trophyNum":5,"ticketNum":2,"goldNum":9}}}"""),
        (100, """{"code":30123,"message":null,"data":{"totalTime":60,"startTime":"1766462403000","battleStatus":1}}"""),
        (100, """{"code":20082,"message":null,"data":{"battleOverInfo":"{\"winner\":4242,\"winnerScore\":90,\"loserScore\":40,\"trophy\":10,\"ticket\":2,\"gold\":0}","userInfo":{"uid":4242,"trophyNum":15,"ticketNum":4,"goldNum":9}}}"""),
        (100, """{"code":20084,"message":null,"data":{"battleOverInfo":{"winner":-2,"winnerScore":1,"loserScore":1},"userInfo":{"uid":4242}}}"""),
        (4, """{"roomId":77,"token":null,"upScoreCount":3,"score":50,"msg":"0","status":1,"cmd":4}"""),
    ];

    private static readonly string[] Splices =
    [
        "null", "\"\"", "\"x\"", "-1", "2147483648", "99999999999999999999", "1e309", "[]", "{}", "true",
        "\"\\u0000\"", "\"\\ud800\"", "{\"a\":", "]", "\"12x\"", "0.5", "\"{\\\"winner\\\":1\"",
    ];

    /// <summary>One mutated body: byte flips, cuts, inserted noise, spliced values, or plain noise.</summary>
    public static (byte Type, byte[] Body) Body(Random rng, ReadOnlySpan<byte> noise)
    {
        var (type, seed) = Seeds[rng.Next(Seeds.Length)];
        var bytes = Encoding.UTF8.GetBytes(seed).ToList();
        var rounds = 1 + rng.Next(4);
        for (var r = 0; r < rounds; r++)
        {
            switch (rng.Next(7))
            {
                case 0 when bytes.Count > 0: // flip a byte
                    bytes[rng.Next(bytes.Count)] ^= (byte)(1 << rng.Next(8));
                    break;
                case 1 when bytes.Count > 0: // cut short
                    var keep = rng.Next(bytes.Count);
                    bytes.RemoveRange(keep, bytes.Count - keep);
                    break;
                case 2: // insert noise
                    bytes.InsertRange(rng.Next(bytes.Count + 1), noise.ToArray());
                    break;
                case 3: // replace a value after a colon with a hostile one
                    var colons = Enumerable.Range(0, bytes.Count).Where(i => bytes[i] == (byte)':').ToList();
                    if (colons.Count > 0)
                    {
                        var at = colons[rng.Next(colons.Count)] + 1;
                        var end = at;
                        while (end < bytes.Count && bytes[end] is not ((byte)',' or (byte)'}'))
                        {
                            end++;
                        }

                        bytes.RemoveRange(at, end - at);
                        bytes.InsertRange(at, Encoding.UTF8.GetBytes(Splices[rng.Next(Splices.Length)]));
                    }

                    break;
                case 4: // only noise
                    bytes = [.. noise];
                    break;
                case 5: // another type byte
                    type = (byte)rng.Next(256);
                    break;
                default: // deep nesting
                    var depth = rng.Next(1, 2000);
                    bytes.InsertRange(0, Enumerable.Repeat((byte)'[', depth));
                    break;
            }
        }

        return (type, [.. bytes]);
    }

    /// <summary>A whole packet as the wire carries it.</summary>
    public static byte[] Packet(byte type, ReadOnlySpan<byte> body) => Wire.PacketCodec.PackBody(type, body);

    /// <summary>A 16-byte header with any bytes but the given type and length.</summary>
    public static byte[] Header(Random rng, byte type, int length)
    {
        var head = new byte[16];
        rng.NextBytes(head);
        head[6] = type;
        BinaryPrimitives.WriteInt32BigEndian(head.AsSpan(12), length);
        return head;
    }

    /// <summary>Lengths at the edges a receiver must get right around a cap.</summary>
    public static int EdgeLength(Random rng, int cap) => rng.Next(8) switch
    {
        0 => -1,
        1 => int.MinValue,
        2 => int.MaxValue,
        3 => cap,
        4 => cap + 1,
        5 => 0,
        6 => rng.Next(int.MinValue, int.MaxValue),
        _ => rng.Next(0, 64),
    };
}
