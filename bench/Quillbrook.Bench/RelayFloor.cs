using System.Net;
using System.Net.Sockets;

namespace Quillbrook.Bench;

/// <summary>
/// The floor of the server load run: a bare byte relay in a process of its own. Connections are paired in the
/// order they arrive and every byte one sends is written to the other as it came, with no framing and no rules.
/// </summary>
/// <remarks>Run by <see cref="NetLoadRun"/> as <c>relay-floor</c>; prints the port it listens on.</remarks>
public static class RelayFloor
{
    public static async Task<int> RunAsync()
    {
        Environment.SetEnvironmentVariable("DOTNET_SYSTEM_NET_SOCKETS_INLINE_COMPLETIONS", "1");
        using var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen(4096);
        Console.WriteLine($"relay floor on port {((IPEndPoint)listener.LocalEndPoint!).Port}");
        Console.Out.Flush();

        // Ends when the load run closes standard input.
        var stop = Task.Run(() => Console.In.ReadToEnd());
        Socket? waiting = null;
        while (!stop.IsCompleted)
        {
            var accept = listener.AcceptAsync();
            if (await Task.WhenAny(accept, stop) == stop)
            {
                break;
            }

            var socket = await accept;
            socket.NoDelay = true;
            if (waiting is null)
            {
                waiting = socket;
                continue;
            }

            _ = PumpAsync(waiting, socket);
            _ = PumpAsync(socket, waiting);
            waiting = null;
        }

        Console.WriteLine(CollectorLine());
        return 0;
    }

    /// <summary>What the collector did in this process, in the form the load run reads back.</summary>
    public static string CollectorLine() =>
        $"collections: gen0 {GC.CollectionCount(0)}, gen1 {GC.CollectionCount(1)}, gen2 {GC.CollectionCount(2)}; paused {GC.GetTotalPauseDuration().TotalMilliseconds:F0} ms";

    // Each socket has one writer, the pump of its partner, so writes need no lock.
    private static async Task PumpAsync(Socket from, Socket to)
    {
        var buffer = new byte[4096];
        try
        {
            while (true)
            {
                var n = await from.ReceiveAsync(buffer.AsMemory(), SocketFlags.None);
                if (n == 0)
                {
                    break;
                }

                var left = buffer.AsMemory(0, n);
                while (!left.IsEmpty)
                {
                    left = left[await to.SendAsync(left, SocketFlags.None)..];
                }
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // The load run is over.
        }
        finally
        {
            from.Dispose();
            to.Dispose();
        }
    }
}
