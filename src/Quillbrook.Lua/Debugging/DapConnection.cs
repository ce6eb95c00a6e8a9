using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using Quillbrook.Engine.Logging;

namespace Quillbrook.Lua.Debugging;

/// <summary>
/// The debug adapter's socket: listens on the loopback interface only (evaluate runs code, so no other
/// machine may reach it), one client at a time. A reader thread turns the "Content-Length" framed JSON
/// into messages the main thread takes with <see cref="TryTake"/>; <see cref="Send"/> may be called from any thread.
/// </summary>
internal sealed class DapConnection : IDisposable
{
    // A client that names a bigger message is refused rather than buffered.
    private const int MaxMessageBytes = 1 << 20;

    // Requests wait here while a script runs long; a client that keeps sending past this many is dropped.
    private const int MaxQueued = 1024;

    // Not a web page: names and texts go as they are (no \u003C for "<", no escapes for Chinese).
    private static readonly System.Text.Json.JsonSerializerOptions Plain = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private readonly TcpListener _listener;
    private readonly ConcurrentQueue<JsonObject> _incoming = new();
    private readonly object _sendLock = new();
    private readonly Thread _thread;
    private volatile bool _disposed;
    private NetworkStream? _stream;
    private TcpClient? _client;
    private int _seq;

    public DapConnection(int port)
    {
        _listener = new TcpListener(IPAddress.Loopback, port);
        _listener.Start(1);
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _thread = new Thread(AcceptLoop) { IsBackground = true, Name = "debug adapter" };
        _thread.Start();
    }

    /// <summary>The port listened on (the one asked for, or the one the system gave for 0).</summary>
    public int Port { get; }

    /// <summary>True while a client is connected.</summary>
    public bool Connected => _stream is not null;

    /// <summary>Called on the reader thread for each request before it is queued (a pause must not wait for the main thread).</summary>
    public Action<JsonObject>? Arrived { get; set; }

    public bool TryTake(out JsonObject message) => _incoming.TryDequeue(out message!);

    public void Respond(JsonObject request, JsonNode? body = null, string? error = null)
    {
        var response = new JsonObject
        {
            ["type"] = "response",
            // The client's fields are read as it sent them: a seq that is no whole number is answered as 0, not thrown.
            ["request_seq"] = request["seq"] is JsonValue seq && seq.TryGetValue(out int n) ? n : 0,
            ["success"] = error is null,
            ["command"] = request["command"] is JsonValue command && command.TryGetValue(out string? name) ? name : "",
        };
        if (error is not null)
        {
            response["message"] = error;
            response["body"] = new JsonObject { ["error"] = new JsonObject { ["id"] = 1, ["format"] = error } };
        }
        else if (body is not null)
        {
            response["body"] = body;
        }

        Send(response);
    }

    public void SendEvent(string name, JsonObject? body = null)
    {
        var message = new JsonObject { ["type"] = "event", ["event"] = name };
        if (body is not null)
        {
            message["body"] = body;
        }

        Send(message);
    }

    public void Send(JsonObject message)
    {
        lock (_sendLock)
        {
            var stream = _stream;
            if (stream is null)
            {
                return;
            }

            message["seq"] = ++_seq;
            var body = Encoding.UTF8.GetBytes(message.ToJsonString(Plain));
            var head = Encoding.ASCII.GetBytes($"Content-Length: {body.Length}\r\n\r\n");
            try
            {
                stream.Write(head);
                stream.Write(body);
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException)
            {
                DropClient();
            }
        }
    }

    public void Dispose()
    {
        _disposed = true;
        _listener.Stop();
        lock (_sendLock)
        {
            DropClient();
        }
    }

    private void AcceptLoop()
    {
        while (!_disposed)
        {
            TcpClient client;
            try
            {
                client = _listener.AcceptTcpClient();
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }

            client.NoDelay = true;
            lock (_sendLock)
            {
                _client = client;
                _stream = client.GetStream();
                _seq = 0;
            }

            Log.Info("debugger: a client attached from " + client.Client.RemoteEndPoint);
            try
            {
                ReadMessages(client.GetStream());
            }
            catch (Exception e)
            {
                // Whatever the client sent, only its connection ends: an exception here would end the process.
                Log.Warning("debugger: client connection ended: " + e.Message);
            }

            lock (_sendLock)
            {
                if (ReferenceEquals(_client, client))
                {
                    DropClient();
                }
            }

            // The main thread sees the client gone through the queue too.
            _incoming.Enqueue(new JsonObject { ["type"] = "request", ["command"] = "disconnect", ["seq"] = 0, ["internal"] = true });
        }
    }

    private void ReadMessages(Stream stream)
    {
        var reader = new BufferedStream(stream);
        while (!_disposed)
        {
            int length = -1;
            while (true)
            {
                var line = ReadHeaderLine(reader);
                if (line is null)
                {
                    return;
                }

                if (line.Length == 0)
                {
                    break;
                }

                var colon = line.IndexOf(':');
                if (colon > 0 && line[..colon].Trim().Equals("Content-Length", StringComparison.OrdinalIgnoreCase))
                {
                    if (!int.TryParse(line[(colon + 1)..].Trim(), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out length))
                    {
                        throw new FormatException("Content-Length is not a whole number: " + line);
                    }
                }
            }

            if (length < 0 || length > MaxMessageBytes)
            {
                throw new FormatException($"a message needs a Content-Length of at most {MaxMessageBytes} bytes");
            }

            var body = new byte[length];
            reader.ReadExactly(body);
            if (JsonNode.Parse(body) is JsonObject message && (string?)message["type"] == "request")
            {
                if (_incoming.Count >= MaxQueued)
                {
                    // Its waiting requests go with it: none is answered to the next client.
                    _incoming.Clear();
                    throw new InvalidDataException($"more than {MaxQueued} requests sent that were not handled yet");
                }

                Arrived?.Invoke(message);
                _incoming.Enqueue(message);
            }
        }
    }

    private static string? ReadHeaderLine(Stream s)
    {
        var line = new StringBuilder();
        while (true)
        {
            int b = s.ReadByte();
            if (b < 0)
            {
                return null;
            }

            if (b == '\n')
            {
                return line.ToString().TrimEnd('\r');
            }

            if (line.Length > 1024)
            {
                throw new FormatException("a header line is too long");
            }

            line.Append((char)b);
        }
    }

    private void DropClient()
    {
        _stream = null;
        _client?.Dispose();
        _client = null;
    }
}
