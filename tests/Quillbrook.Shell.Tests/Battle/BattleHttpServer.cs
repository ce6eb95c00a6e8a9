/*
 * Serves canned answers through an HttpListener on a loopback port, so that tests go through real
 * HTTP. A background loop takes requests one at a time, records each, and picks its answer: the
 * next entry of the path's sequence while one is left, else the fixed route, else a 404. The
 * constructor already starts the loop, and the tables are concurrent, so routes can be added while
 * it runs, as long as they are there before the request that needs them. Closing the listener in
 * Dispose ends the loop.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Quillbrook.Shell.Tests.Battle;

/// <summary>A real HTTP server on loopback that answers fixed routes and counts the requests it got.</summary>
public sealed class BattleHttpServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly ConcurrentDictionary<string, (int Status, string Type, byte[] Body)> _routes = new();
    private readonly ConcurrentQueue<(string Path, string? Token, string? ContentType, string Body)> _requests = new();
    private readonly ConcurrentDictionary<string, ConcurrentQueue<(string Body, int DelayMs)>> _sequences = new();

    public BattleHttpServer()
    {
        // Port 0 lets the system choose a free port. The listener's prefix needs a definite
        // number, so the probe learns one and releases it first.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        Port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        _listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        _listener.Start();
        _ = Task.Run(ServeAsync);
    }

    public int Port { get; }

    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    /// <summary>What was asked, in order: path with query, the token and content-type headers, the body.</summary>
    public IReadOnlyList<(string Path, string? Token, string? ContentType, string Body)> Requests => _requests.ToArray();

    public BattleHttpServer Route(string path, byte[] body, int status = 200, string type = "application/octet-stream")
    {
        _routes[path] = (status, type, body);
        return this;
    }

    public BattleHttpServer Route(string path, string body, int status = 200) =>
        Route(path, System.Text.Encoding.UTF8.GetBytes(body), status, "text/plain; charset=utf-8");

    /// <summary>Answers the requests for a path one after another with these texts, each after its delay.</summary>
    public BattleHttpServer Sequence(string path, params (string Body, int DelayMs)[] answers)
    {
        _sequences[path] = new(answers);
        return this;
    }

    public void Dispose() => _listener.Close();

    private async Task ServeAsync()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await _listener.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException)
            {
                return;
            }

            var request = context.Request;
            using (var reader = new StreamReader(request.InputStream))
            {
                // Recorded before the answer goes out, so a client that holds its answer can
                // already find its request here.
                _requests.Enqueue((request.RawUrl ?? "", request.Headers["token"], request.ContentType, await reader.ReadToEndAsync()));
            }

            // AbsolutePath has no query: "/a/b?id=7" finds the route "/a/b", while the recorded
            // RawUrl keeps "?id=7".
            var (status, type, body) = _routes.TryGetValue(request.Url!.AbsolutePath, out var route) ? route : (404, "text/plain", "missing"u8.ToArray());
            if (_sequences.TryGetValue(request.Url!.AbsolutePath, out var answers) && answers.TryDequeue(out var next))
            {
                (status, type, body) = (200, "application/json", System.Text.Encoding.UTF8.GetBytes(next.Body));
                // The delay runs beside the loop, so a later request with delay 0 can be answered
                // before an earlier one with 1500 ms.
                _ = Task.Delay(next.DelayMs).ContinueWith(_ => Answer(context, status, type, body));
                continue;
            }

            await Answer(context, status, type, body);
        }
    }

    private static async Task Answer(HttpListenerContext context, int status, string type, byte[] body)
    {
        context.Response.StatusCode = status;
        context.Response.ContentType = type;
        // The client may be gone or the listener closed by now. Letting that exception out of an
        // awaited call would end the serving loop.
        try
        {
            await context.Response.OutputStream.WriteAsync(body);
            context.Response.Close();
        }
        catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException)
        {
        }
    }
}
