using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using FsCheck.Xunit;
using Quillbrook.Shell.Net;
using Quillbrook.Shell.Tests.Net;
using Quillbrook.Wire;

namespace Quillbrook.Shell.Tests.Reliability;

/// <summary>
/// The packet receiver fed random and mutated streams over a real loopback socket: what it delivers and how
/// it ends must match a plain reading of the stream, and nothing above the cap is ever allocated.
/// </summary>
[Collection(Quillbrook.Shell.Tests.Shell.ShellCollection.Name)] // the layer log is process-wide
public sealed class ReceiverFuzzTests : IDisposable
{
    private const int Cap = 4096;
    private readonly ConcurrentQueue<string> _log = new();
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);

    public ReceiverFuzzTests()
    {
        PETool.log = true;
        PETool.logCB = (line, _) => _log.Enqueue(line);
        _listener.Start();
    }

    public void Dispose()
    {
        PETool.logCB = null;
        _listener.Stop();
    }

    [Property(MaxTest = 150)]
    public void A_mutated_stream_is_delivered_exactly_as_far_as_it_reads_and_then_ends_cleanly(int seed, byte[] noise)
    {
        var rng = new Random(seed);
        var stream = new List<byte>();
        for (var i = rng.Next(6); i > 0; i--)
        {
            var (type, body) = Mutator.Body(rng, noise);
            stream.AddRange(Mutator.Packet(type, body.AsSpan(0, Math.Min(body.Length, Cap))));
        }

        switch (rng.Next(4))
        {
            case 0: // a header with a length at the edges of the cap
                stream.AddRange(Mutator.Header(rng, (byte)rng.Next(256), Mutator.EdgeLength(rng, Cap)));
                break;
            case 1: // noise where a header belongs
                stream.AddRange(noise);
                break;
            case 2: // a packet cut short
                var cut = Mutator.Packet(100, noise);
                stream.AddRange(cut.Take(rng.Next(cut.Length)));
                break;
        }

        var expected = Read([.. stream]);
        var session = Deliver([.. stream], rng);

        var got = session.Received.ToArray();
        Assert.Equal(expected.Bodies.Count, got.Length);
        for (var i = 0; i < got.Length; i++)
        {
            Assert.Equal(expected.Bodies[i].Type, got[i].Type);
            Assert.Equal(System.Text.Encoding.UTF8.GetString(expected.Bodies[i].Body), got[i].Body);
        }

        Assert.Equal(expected.Stalled ? 0 : 1, session.Disconnects);
        Assert.Equal(expected.Stalled ? 1 : 0, _log.Count(l => l.Contains("RcvHeadError:", StringComparison.Ordinal)));
        Assert.DoesNotContain(_log, l => l.Contains("RcvBodyError:", StringComparison.Ordinal));
    }

    [Property(MaxTest = 2000)]
    public void A_header_makes_a_body_of_exactly_its_length_up_to_the_cap_and_nothing_beyond(int seed)
    {
        var rng = new Random(seed);
        var length = Mutator.EdgeLength(rng, Cap);
        var pkg = new PEPkg(Cap);
        Mutator.Header(rng, 0xC8, length).CopyTo(pkg.headBuff, 0);

        var before = GC.GetAllocatedBytesForCurrentThread();
        var refused = Record.Exception(pkg.InitBodyBuff);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(200, pkg.rspType);
        if (length is < 0 or > Cap)
        {
            Assert.IsType<InvalidDataException>(refused);
            Assert.Null(pkg.bodyBuff);
            Assert.True(allocated < 2048, $"a refused length of {length} allocated {allocated} bytes");
        }
        else
        {
            Assert.Null(refused);
            Assert.Equal(length, pkg.bodyBuff!.Length);
            Assert.True(allocated <= length + 256, $"a body of {length} bytes allocated {allocated}");
        }
    }

    // A plain reading of the stream: headers and bodies in turn until a bad length or the end.
    private static (List<(CMD Type, byte[] Body)> Bodies, bool Stalled) Read(byte[] s)
    {
        var bodies = new List<(CMD, byte[])>();
        var at = 0;
        while (s.Length - at >= 16)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(s.AsSpan(at + 12));
            if (length is < 0 or > Cap)
            {
                return (bodies, true);
            }

            if (s.Length - at - 16 < length)
            {
                break;
            }

            bodies.Add(((CMD)s[at + 6], s[(at + 16)..(at + 16 + length)]));
            at += 16 + length;
        }

        return (bodies, false);
    }

    // Writes the stream in random pieces to a fresh session, closes the writing side and waits for the end.
    private RecordingSession Deliver(byte[] stream, Random rng)
    {
        _log.Clear();
        using var client = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        client.Connect((IPEndPoint)_listener.LocalEndpoint);
        using var server = _listener.AcceptSocket();
        server.NoDelay = true;
        var session = new RecordingSession { MaxBodyLength = Cap };
        session.StartRcvData(client, null);
        for (var at = 0; at < stream.Length;)
        {
            var n = Math.Min(stream.Length - at, 1 + rng.Next(rng.Next(2) == 0 ? 3 : 200));
            server.Send(stream, at, n, SocketFlags.None);
            at += n;
        }

        server.Shutdown(SocketShutdown.Send);
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (session.Disconnects == 0 && !_log.Any(l => l.Contains("RcvHeadError:", StringComparison.Ordinal)))
        {
            Assert.True(DateTime.UtcNow < deadline, "the session neither ended nor logged a refused header");
            Thread.Sleep(1);
        }

        Thread.Sleep(2); // anything wrongly delivered after the end would show up here
        session.Clear();
        return session;
    }
}
