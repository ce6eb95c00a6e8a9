using System.Net.Sockets;
using System.Runtime.CompilerServices;

namespace Quillbrook.DevServer;

/// <summary>Reads a socket a kilobyte at a time and hands the bytes out as asked.</summary>
/// <remarks>A small packet's header and body arrive in one receive instead of two, which is a quarter of the
/// system calls a relay costs.</remarks>
internal sealed class ReceiveBuffer(Socket socket)
{
    // On the pinned heap: it is pinned for every pending receive, and ten thousand pinned arrays among the
    // young objects would make each young collection slower.
    private readonly byte[] _bytes = GC.AllocateUninitializedArray<byte>(1024, pinned: true);
    private int _start;
    private int _end;

    /// <summary>Copies up to <paramref name="into"/>'s length of received bytes; 0 when the peer has finished.</summary>
    [AsyncMethodBuilder(typeof(PoolingAsyncValueTaskMethodBuilder<>))]
    public async ValueTask<int> ReceiveAsync(Memory<byte> into)
    {
        if (_start == _end)
        {
            // Large bodies skip the copy.
            if (into.Length >= _bytes.Length)
            {
                return await socket.ReceiveAsync(into, SocketFlags.None).ConfigureAwait(false);
            }

            _start = 0;
            _end = await socket.ReceiveAsync(_bytes.AsMemory(), SocketFlags.None).ConfigureAwait(false);
            if (_end <= 0)
            {
                _end = 0;
                return 0;
            }
        }

        var n = Math.Min(into.Length, _end - _start);
        _bytes.AsMemory(_start, n).CopyTo(into);
        _start += n;
        return n;
    }
}
