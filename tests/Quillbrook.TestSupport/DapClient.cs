/*
 * Speaks length-prefixed JSON over one TCP connection, with a background thread doing the reading.
 * RequestRaw files a pending entry under a sequence number, writes the message and blocks; Read
 * finds the entry by request_seq and completes it. Events take a separate queue, which WaitEvent
 * drains on the caller's thread. The other calls build on these two, and Start must run its
 * handshake before a test can expect a stop and inspect frames, scopes and variables.
 */
using System.Collections.Concurrent;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;

namespace Quillbrook.TestSupport;

/// <summary>
/// A small Debug Adapter Protocol client over TCP: requests wait for their response, events queue up.
/// Every message sent and received is kept in <see cref="Transcript"/>.
/// </summary>
public sealed class DapClient : IDisposable
{
    private static readonly TimeSpan DefaultWait = TimeSpan.FromSeconds(20);

    private readonly TcpClient _tcp;
    /// <summary>
    /// Only the reader thread reads from it; writers take it as their lock.
    /// </summary>
    private readonly NetworkStream _stream;
    private readonly BlockingCollection<JsonObject> _events = new();
    /// <summary>
    /// Requests still waiting, keyed by the seq that the response repeats as request_seq.
    /// </summary>
    private readonly ConcurrentDictionary<int, TaskCompletionSource<JsonObject>> _pending = new();
    private readonly Thread _reader;
    private int _seq;

    private DapClient(TcpClient tcp)
    {
        _tcp = tcp;
        _stream = tcp.GetStream();
        // A background thread does not keep the test process alive while it is blocked in a read.
        // The collections it uses are set by initializers, so they exist before it starts.
        _reader = new Thread(Read) { IsBackground = true, Name = "dap test client" };
        _reader.Start();
    }

    /// <summary>Every message in order, "-> " sent, "<- " received.</summary>
    public ConcurrentQueue<string> Transcript { get; } = new();

    /// <summary>Connects to 127.0.0.1:<paramref name="port"/>, retrying while the server starts.</summary>
    public static DapClient Connect(int port, TimeSpan? within = null)
    {
        var until = DateTime.UtcNow + (within ?? DefaultWait);
        while (true)
        {
            // Each attempt gets a new client, and on success the DapClient owns it. After the
            // deadline the exception filter stops matching, so the caller sees the last
            // SocketException.
            var tcp = new TcpClient();
            try
            {
                tcp.Connect("127.0.0.1", port);
                return new DapClient(tcp);
            }
            catch (SocketException) when (DateTime.UtcNow < until)
            {
                tcp.Dispose();
                Thread.Sleep(50);
            }
        }
    }

    /// <summary>Sends a request and returns its response's body; a failed response throws with its message.</summary>
    public JsonObject Request(string command, JsonObject? arguments = null)
    {
        var response = RequestRaw(command, arguments);
        if (!(bool)response["success"]!)
        {
            throw new InvalidOperationException($"{command} failed: {response["message"]}");
        }

        // A response with no body gives an empty object, so callers need no null check.
        return response["body"] as JsonObject ?? [];
    }

    /// <summary>Sends a request and returns the whole response, failed or not.</summary>
    public JsonObject RequestRaw(string command, JsonObject? arguments = null)
    {
        var seq = Interlocked.Increment(ref _seq);
        // Continuations run elsewhere, which keeps the reader thread free for the next message.
        var done = new TaskCompletionSource<JsonObject>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Must be filed before the write: a quick response that found no entry would be dropped by
        // Read, and this call would wait until it timed out.
        _pending[seq] = done;
        var message = new JsonObject { ["seq"] = seq, ["type"] = "request", ["command"] = command };
        if (arguments is not null)
        {
            // A JsonNode can have only one parent, so the caller cannot pass the same arguments
            // object to a second request.
            message["arguments"] = arguments;
        }

        var text = message.ToJsonString();
        Transcript.Enqueue("-> " + text);
        var body = Encoding.UTF8.GetBytes(text);
        // Header and body go out under one lock, so requests from several threads cannot
        // interleave. The length counts encoded bytes, not characters.
        lock (_stream)
        {
            _stream.Write(Encoding.ASCII.GetBytes($"Content-Length: {body.Length}\r\n\r\n"));
            _stream.Write(body);
        }

        if (!done.Task.Wait(DefaultWait))
        {
            throw new TimeoutException($"no response to {command} within {DefaultWait.TotalSeconds} s");
        }

        return done.Task.Result;
    }

    /// <summary>Waits for the next event of that name (events of other names before it are dropped).</summary>
    public JsonObject WaitEvent(string name, TimeSpan? within = null)
    {
        // One deadline covers the whole call, so skipped events do not extend it. Skipped events
        // are gone: waiting for "stopped" discards an "output" queued ahead of it, and a later
        // wait for that one will not find it.
        var until = DateTime.UtcNow + (within ?? DefaultWait);
        while (true)
        {
            var left = until - DateTime.UtcNow;
            if (left <= TimeSpan.Zero || !_events.TryTake(out var e, left))
            {
                throw new TimeoutException($"no '{name}' event within {(within ?? DefaultWait).TotalSeconds} s");
            }

            if ((string?)e["event"] == name)
            {
                return e["body"] as JsonObject ?? [];
            }
        }
    }

    /// <summary>The usual start: initialize, breakpoints per file, the error filter, configurationDone.</summary>
    public void Start(params (string Path, JsonArray Breakpoints)[] files)
    {
        Request("initialize", new JsonObject { ["adapterID"] = "quillbrook", ["linesStartAt1"] = true });
        // The event may arrive before or after the initialize response; the queue holds it either
        // way.
        WaitEvent("initialized");
        // Request blocks, so the server has to answer attach before it receives configurationDone,
        // which is sent last to end the configuration.
        Request("attach");
        foreach (var (path, bps) in files)
        {
            Request("setBreakpoints", new JsonObject { ["source"] = new JsonObject { ["path"] = path }, ["breakpoints"] = bps });
        }

        Request("setExceptionBreakpoints", new JsonObject { ["filters"] = new JsonArray("uncaught") });
        Request("configurationDone");
    }

    /// <summary>The top frame's id and line, after a stop.</summary>
    public (int Id, int Line, string Name) TopFrame()
    {
        // Asks about thread id 1 and takes the first entry, the innermost frame. The returned Id
        // is what Scope expects.
        var frame = Request("stackTrace", new JsonObject { ["threadId"] = 1 })["stackFrames"]![0]!;
        return ((int)frame["id"]!, (int)frame["line"]!, (string)frame["name"]!);
    }

    /// <summary>The variables behind a reference, by name.</summary>
    public Dictionary<string, JsonObject> Variables(int reference) =>
        Request("variables", new JsonObject { ["variablesReference"] = reference })["variables"]!.AsArray()
            .Select(v => v!.AsObject()).ToDictionary(v => (string)v["name"]!);

    /// <summary>The variables of one scope ("Locals", "Upvalues", "Globals") of a frame.</summary>
    public Dictionary<string, JsonObject> Scope(int frameId, string scope)
    {
        var scopes = Request("scopes", new JsonObject { ["frameId"] = frameId })["scopes"]!.AsArray();
        // Scopes carry only a reference, which a second request turns into variables. An unknown
        // scope name throws here, and duplicate variable names throw in Variables.
        var reference = (int)scopes.First(s => (string)s!["name"]! == scope)!["variablesReference"]!;
        return Variables(reference);
    }

    public void Dispose()
    {
        // Closing the socket makes the reader's blocked read fail, which ends its loop.
        // CompleteAdding then releases a waiting WaitEvent, and an Add that comes later throws
        // InvalidOperationException, which Read catches.
        _tcp.Dispose();
        _events.CompleteAdding();
    }

    private void Read()
    {
        try
        {
            while (true)
            {
                int length = -1;
                // Reads header lines up to the blank one that ends them. Content-Length is
                // required; other headers are skipped.
                while (true)
                {
                    var line = ReadLine();
                    if (line is null)
                    {
                        return;
                    }

                    if (line.Length == 0)
                    {
                        break;
                    }

                    if (line.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase))
                    {
                        length = int.Parse(line["Content-Length:".Length..].Trim());
                    }
                }

                var body = new byte[length];
                // TCP may deliver a body in pieces, so this blocks until all of it is there; a
                // close midway throws an IOException subtype and ends the thread.
                _stream.ReadExactly(body);
                var text = Encoding.UTF8.GetString(body);
                Transcript.Enqueue("<- " + text);
                var message = JsonNode.Parse(text)!.AsObject();
                // Removing the entry means a response completes its request once. Responses with
                // no entry, and messages of other types, stay only in the transcript.
                if ((string?)message["type"] == "response" && _pending.TryRemove((int)message["request_seq"]!, out var done))
                {
                    done.SetResult(message);
                }
                else if ((string?)message["type"] == "event")
                {
                    _events.Add(message);
                }
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException)
        {
        }
    }

    /// <summary>
    /// Reads byte by byte so that nothing of the body after the blank line is consumed.
    /// "Content-Length: 52\r\n" returns without its line ending, "\r\n" returns an empty string,
    /// and a closed stream returns null, dropping a partial line.
    /// </summary>
    private string? ReadLine()
    {
        var line = new StringBuilder();
        while (true)
        {
            int b = _stream.ReadByte();
            if (b < 0)
            {
                return null;
            }

            if (b == '\n')
            {
                return line.ToString().TrimEnd('\r');
            }

            line.Append((char)b);
        }
    }
}
