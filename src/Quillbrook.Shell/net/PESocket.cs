using System.Net;
using System.Net.Sockets;
using Quillbrook.Wire;

namespace Quillbrook.Shell.Net;

/// <summary>The client endpoint of one connection attempt: connects, then runs a <typeparamref name="T"/> session.</summary>
/// <remarks>Never reconnected: a new attempt makes a new endpoint. Once closed, nothing it started reaches its owner.</remarks>
public class PESocket<T, K>
    where T : PESession<K>, new()
    where K : PEMsg
{
    public Socket? skt;
    public T? session;

    public PESocket(int maxBodyLength = DevDefaults.MaxBodyLength)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxBodyLength);
        MaxBodyLength = maxBodyLength;
        skt = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
    }

    /// <summary>The largest body a received header may announce.</summary>
    public int MaxBodyLength { get; }

    /// <summary>Called when the connect fails; the argument is true when that happened on an I/O thread.</summary>
    public Action<bool>? connectFailCB { get; set; }

    /// <summary>Starts connecting to a numeric IPv4 address; completion runs on an I/O thread.</summary>
    public void StartAsClient(string ip, int port)
    {
        try
        {
            if (!IPAddress.TryParse(ip, out var address) || address.AddressFamily != AddressFamily.InterNetwork)
            {
                throw new FormatException($"\"{ip}\" is not a numeric IPv4 address");
            }

            var socket = skt ?? throw new ObjectDisposedException(nameof(PESocket<T, K>), "the endpoint is closed");
            var connect = socket.ConnectAsync(new IPEndPoint(address, port));
            _ = ServerConnectCB(socket, connect);
        }
        catch (Exception e)
        {
            PETool.LogMsg(e.Message, LogLevel.Error);
            connectFailCB?.Invoke(false);
        }
    }

    public bool CheckSktConnect()
    {
        var socket = skt;
        return socket is not null && socket.Connected;
    }

    /// <summary>Shuts the socket down and forgets it; the session, if any, goes silent.</summary>
    public void Close()
    {
        var socket = Interlocked.Exchange(ref skt, null);
        session?.Abandon();
        if (socket is null)
        {
            return;
        }

        try
        {
            if (socket.Connected)
            {
                socket.Shutdown(SocketShutdown.Both);
            }

            socket.Close();
        }
        catch (Exception e)
        {
            PETool.LogMsg(e.Message, LogLevel.Error);
        }
    }

    /// <summary>Switches logging off when <paramref name="log"/> is false (never back on); a given callback replaces the earlier one.</summary>
    public void SetLog(bool log = true, Action<string, int>? logCB = null)
    {
        if (!log)
        {
            PETool.log = false;
        }

        if (logCB is not null)
        {
            PETool.logCB = logCB;
        }
    }

    private async Task ServerConnectCB(Socket socket, Task connect)
    {
        try
        {
            await connect.ConfigureAwait(false);
        }
        catch (Exception e)
        {
            if (ReferenceEquals(skt, socket))
            {
                PETool.LogMsg(e.Message, LogLevel.Error);
                connectFailCB?.Invoke(true);
            }

            return;
        }

        if (!ReferenceEquals(skt, socket))
        {
            return; // Closed while connecting.
        }

        var s = new T { MaxBodyLength = MaxBodyLength };
        session = s;
        s.StartRcvData(socket, null);
    }
}
