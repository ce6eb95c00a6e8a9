/*
 * Serves the HTTP tests over a real socket. The constructor finds a port, starts the listener and
 * launches ServeAsync, which accepts requests until the listener is closed and hands each to
 * AnswerAsync on its own task. AnswerAsync records the request, asks the handler for a reply and
 * writes it. BaseUrl can be used as soon as the constructor returns.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Quillbrook.TestSupport;

namespace Quillbrook.Engine.Tests.Http;

/// <summary>A real HTTP server on a free loopback port that answers with a handler and keeps what it received.</summary>
public sealed class LoopbackHttpServer : IDisposable
{
    private readonly HttpListener _listener;
    private readonly Func<HttpListenerRequest, byte[], Task<(int Status, byte[] Body, string? ContentType)>> _handler;

    public LoopbackHttpServer(Func<HttpListenerRequest, byte[], Task<(int, byte[], string?)>> handler)
    {
        _handler = handler;
        // Another process may take the port between Free and Start. Attempts 0 to 9 then try again
        // with a new port and listener; a failure at attempt 10 passes through the filter to the
        // caller.
        for (var attempt = 0; ; attempt++)
        {
            var port = LoopbackPort.Free();
            var listener = new HttpListener();
            listener.Prefixes.Add($"http://127.0.0.1:{port}/");
            try
            {
                listener.Start();
                _listener = listener;
                BaseUrl = $"http://127.0.0.1:{port}";
                break;
            }
            catch (HttpListenerException) when (attempt < 10)
            {
                listener.Close();
            }
        }

        _ = Task.Run(ServeAsync);
    }

    public string BaseUrl { get; }

    /// <summary>
    /// Concurrent because answers run on separate tasks and a test reads the queue from its own
    /// thread.
    /// </summary>
    public ConcurrentQueue<(string Method, string Path, WebHeaderCollection Headers, byte[] Body)> Received { get; } = new();

    /// <summary>
    /// Closing also makes the pending GetContextAsync throw, which is how ServeAsync ends.
    /// </summary>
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
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }

            // Not awaited, so a slow answer such as a delayed handler does not hold up the next
            // request.
            _ = Task.Run(() => AnswerAsync(context));
        }
    }

    private async Task AnswerAsync(HttpListenerContext context)
    {
        try
        {
            using var body = new MemoryStream();
            await context.Request.InputStream.CopyToAsync(body);
            // The headers are copied so that the record does not depend on the request object
            // after the response is closed.
            var headers = new WebHeaderCollection();
            headers.Add(context.Request.Headers);
            // Recorded before the handler runs, so a client that has its reply will find the
            // request in the queue.
            Received.Enqueue((context.Request.HttpMethod, context.Request.Url!.PathAndQuery, headers, body.ToArray()));
            var (status, reply, type) = await _handler(context.Request, body.ToArray());
            context.Response.StatusCode = status;
            // Null leaves the Content-Type header unset.
            if (type is not null)
            {
                context.Response.ContentType = type;
            }

            await context.Response.OutputStream.WriteAsync(reply);
            context.Response.Close();
        }
        catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
        {
            // The test ended while an answer was pending.
        }
    }
}
