using System.IO.Compression;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Quillbrook.Engine.Assets;
using Quillbrook.Engine.Routines;

namespace Quillbrook.Engine.Http;

/// <summary>One HTTP GET or POST (or a <c>file:///</c> read), run as an operation that routines wait for.</summary>
/// <remarks>
/// Create it with <see cref="Get"/>, <see cref="GetTexture"/> or <see cref="PostForm"/>, set headers, then
/// <see cref="Send"/>. The transfer runs on a worker task; the results below are valid once
/// <see cref="AsyncOperation.IsDone"/> is true (read on the main thread, which also raises
/// <see cref="AsyncOperation.Completed"/> there). Every request goes through one shared client with the platform's TLS
/// validation.
/// </remarks>
public sealed class HttpRequest : AsyncOperation, IDisposable
{
    private readonly List<KeyValuePair<string, string>> _headers = [];
    private readonly CancellationTokenSource _cancel = new();
    private HttpContent? _content;
    private string? _contentType;
    private Task? _task;
    private volatile bool _finished;
    private string? _error;
    private volatile bool _released;

    private HttpRequest(string url, HttpMethod method)
    {
        ArgumentNullException.ThrowIfNull(url);
        Url = url;
        Method = method;
    }

    /// <summary>The time-out of requests that set none themselves; none by default (a request may wait for ever).</summary>
    public static TimeSpan? DefaultTimeout { get; set; }

    /// <summary>The address asked.</summary>
    public string Url { get; }

    /// <summary>GET or POST.</summary>
    public HttpMethod Method { get; }

    /// <summary>The largest response body accepted, in bytes once decompressed; a longer one ends the request with an error. None by default.</summary>
    public long? MaxBytes { get; set; }

    /// <summary>The largest response body accepted as it travels (before decompression), in bytes. None by default.</summary>
    public long? MaxWireBytes { get; set; }

    /// <summary>True once a secret header is set: then no redirect to another origin is followed.</summary>
    public bool CarriesSecret { get; private set; }

    /// <summary>Redirects followed at most, within one request.</summary>
    public const int MaxRedirects = 5;

    /// <summary>This request's time-out; null takes <see cref="DefaultTimeout"/>.</summary>
    public TimeSpan? Timeout { get; set; }

    /// <summary>True when the body is decoded into <see cref="Texture"/> after it arrives.</summary>
    public bool DecodesTexture { get; private init; }

    /// <summary>The response status code; 0 when no response arrived. A successful file read gives 200.</summary>
    public int StatusCode { get; private set; }

    /// <summary>True when no response arrived (no connection, time-out, unreadable file, bad address).</summary>
    /// <remarks><see cref="AsyncOperation.Error"/> then holds the network error; for a status of 400 and above it is
    /// "HTTP/1.1 404 Not Found" and the like; for a picture that does not decode, why.</remarks>
    public bool IsNetworkError { get; private set; }

    /// <summary>The response body as received (also for error statuses); empty when none.</summary>
    public byte[] Bytes { get; private set; } = [];

    /// <summary>The response body as UTF-8 text.</summary>
    public string Text => Encoding.UTF8.GetString(Bytes);

    /// <summary>The decoded picture of a <see cref="GetTexture"/> request; null when it did not decode (then <see cref="AsyncOperation.Error"/> says why).</summary>
    public Texture? Texture { get; private set; }

    /// <summary>The task that completes with the request, for callers off the frame loop.</summary>
    public Task Completion => _task ?? throw new InvalidOperationException("the request was not sent");

    /// <summary>A GET of the address (http, https or file:///).</summary>
    public static HttpRequest Get(string url) => new(url, HttpMethod.Get);

    /// <summary>A GET whose body is decoded into a readable <see cref="Assets.Texture"/> (width, height, pixels).</summary>
    public static HttpRequest GetTexture(string url) => new(url, HttpMethod.Get) { DecodesTexture = true };

    /// <summary>A POST with a URL-encoded form body of the given fields, in order.</summary>
    public static HttpRequest PostForm(string url, IEnumerable<KeyValuePair<string, string>> fields) =>
        new(url, HttpMethod.Post) { _content = new FormUrlEncodedContent(fields) };

    /// <summary>Why a header value cannot be sent, or null when it can: only printable ASCII and tabs travel in a header.</summary>
    /// <remarks>The reason never quotes the value, so it may be logged for a secret one.</remarks>
    public static string? HeaderValueProblem(string value)
    {
        foreach (var c in value)
        {
            if (c is '\r' or '\n')
            {
                return "it holds a line break";
            }

            if (c != '\t' && (c < ' ' || c > '~'))
            {
                return c > '~' && c != '\u007f' ? "it holds a character that is not ASCII" : "it holds a control character";
            }
        }

        return null;
    }

    /// <summary>Sets a request header. "Content-Type" replaces the body's own content type with exactly this text.</summary>
    /// <exception cref="ArgumentException">The name or the value cannot travel in a header (the value is not quoted).</exception>
    public HttpRequest SetHeader(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(value);
        if (name.AsSpan().IndexOfAny("\r\n: ") >= 0 || HeaderValueProblem(name) is not null)
        {
            throw new ArgumentException($"header name '{name}' has a line break or a bad character");
        }

        if (HeaderValueProblem(value) is { } problem)
        {
            throw new ArgumentException($"header '{name}' cannot be sent: {problem}");
        }

        if (_task is not null)
        {
            throw new InvalidOperationException("headers must be set before the request is sent");
        }

        if (string.Equals(name, "Content-Type", StringComparison.OrdinalIgnoreCase))
        {
            _contentType = value;
        }
        else
        {
            _headers.Add(new(name, value));
        }

        return this;
    }

    /// <summary>Sets a header that must reach only the origin asked: a redirect to another origin then fails the request.</summary>
    /// <exception cref="ArgumentException">The name or the value cannot travel in a header (the value is not quoted).</exception>
    public HttpRequest SetSecretHeader(string name, string value)
    {
        SetHeader(name, value);
        CarriesSecret = true;
        return this;
    }

    /// <summary>Starts the request (once); returns the request so that a routine can wait for it.</summary>
    public HttpRequest Send()
    {
        _task ??= Task.Run(RunAsync);
        return this;
    }

    /// <summary>Releases the request; a transfer still running is cancelled and completes with a network error.</summary>
    public void Dispose()
    {
        if (!_finished)
        {
            _released = true;
            _cancel.Cancel();
        }
        else
        {
            _cancel.Dispose();
            _content?.Dispose();
        }
    }

    private async Task RunAsync()
    {
        try
        {
            if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri))
            {
                Fail($"not an absolute address: {Url}");
                return;
            }

            var limit = Timeout ?? DefaultTimeout;
            if (limit is { } t)
            {
                _cancel.CancelAfter(t);
            }

            if (uri.IsFile)
            {
                await ReadFileAsync(uri).ConfigureAwait(false);
            }
            else if (uri.Scheme is "http" or "https")
            {
                await TransferAsync(uri).ConfigureAwait(false);
            }
            else
            {
                Fail($"unsupported address scheme '{uri.Scheme}'");
            }
        }
        catch (OperationCanceledException) when (_cancel.IsCancellationRequested)
        {
            Fail(_released ? "request released before it finished" : "request timed out");
        }
        catch (Exception e)
        {
            // Whatever stops the transfer is the request's error: a worker's failure must never read as success.
            Fail(e.InnerException is { } inner && e is HttpRequestException ? $"{e.Message} ({inner.Message})" : e.Message);
        }
        finally
        {
            _finished = true;
        }
    }

    private async Task TransferAsync(Uri uri)
    {
        var method = Method;
        for (var hop = 0; ; hop++)
        {
            using var message = new HttpRequestMessage(method, uri);
            foreach (var (name, value) in _headers)
            {
                message.Headers.TryAddWithoutValidation(name, value);
            }

            message.Headers.TryAddWithoutValidation("Accept-Encoding", "gzip, deflate, br");
            if (method == HttpMethod.Post && (_content is not null || _contentType is not null))
            {
                message.Content = _content ?? new ByteArrayContent([]);
                if (_contentType is not null)
                {
                    message.Content.Headers.Remove("Content-Type");
                    message.Content.Headers.TryAddWithoutValidation("Content-Type", _contentType);
                }
            }

            using var response = await HttpShared.Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, _cancel.Token)
                .ConfigureAwait(false);
            StatusCode = (int)response.StatusCode;
            if (StatusCode is 301 or 302 or 303 or 307 or 308 && response.Headers.Location is { } location)
            {
                var next = location.IsAbsoluteUri ? location : new Uri(uri, location);
                if (RedirectProblem(uri, next, hop) is { } problem)
                {
                    Fail(problem);
                    return;
                }

                // As browsers do: 303, and 301/302 after a POST, go on as a GET without the body.
                if (StatusCode == 303 || (StatusCode is 301 or 302 && method == HttpMethod.Post))
                {
                    method = HttpMethod.Get;
                }

                uri = next;
                continue;
            }

            var body = await ReadBodyAsync(response.Content).ConfigureAwait(false);
            if (body is null)
            {
                return;
            }

            Bytes = body;
            if (StatusCode >= 400)
            {
                _error = $"HTTP/{response.Version.ToString(2)} {StatusCode} {response.ReasonPhrase ?? ((HttpStatusCode)StatusCode).ToString()}";
                return;
            }

            Decode();
            return;
        }
    }

    // Why a redirect is not followed, or null: only to http(s), a bounded number of times, and with a secret header only within its origin.
    private string? RedirectProblem(Uri from, Uri to, int hop)
    {
        if (hop >= MaxRedirects)
        {
            return $"more than {MaxRedirects} redirects";
        }

        if (to.Scheme is not ("http" or "https"))
        {
            return $"redirect to a '{to.Scheme}' address refused";
        }

        if (CarriesSecret && !string.Equals(from.GetLeftPart(UriPartial.Authority), to.GetLeftPart(UriPartial.Authority), StringComparison.OrdinalIgnoreCase))
        {
            return $"redirect from {from.GetLeftPart(UriPartial.Authority)} to another origin ({to.GetLeftPart(UriPartial.Authority)}) refused: the request carries a secret header";
        }

        return null;
    }

    // The body, decompressed here so that both the bytes on the wire and the bytes they expand to are capped;
    // null after a failure (already recorded).
    private async Task<byte[]?> ReadBodyAsync(HttpContent content)
    {
        if (MaxWireBytes is { } wireMax && content.Headers.ContentLength > wireMax)
        {
            Fail($"the body is larger than {wireMax} bytes");
            return null;
        }

        var raw = await content.ReadAsStreamAsync(_cancel.Token).ConfigureAwait(false);
        await using var wire = new CappedStream(raw, MaxWireBytes ?? long.MaxValue);
        var encoding = content.Headers.ContentEncoding.LastOrDefault()?.Trim().ToLowerInvariant();
        Stream decoded = encoding switch
        {
            null or "" or "identity" => wire,
            "gzip" or "x-gzip" => new GZipStream(wire, CompressionMode.Decompress, leaveOpen: true),
            "deflate" => new ZLibStream(wire, CompressionMode.Decompress, leaveOpen: true),
            "br" => new BrotliStream(wire, CompressionMode.Decompress, leaveOpen: true),
            _ => null!,
        };
        if (decoded is null)
        {
            Fail($"unsupported content encoding '{encoding}'");
            return null;
        }

        try
        {
            var max = MaxBytes ?? long.MaxValue;
            using var buffer = new MemoryStream();
            var chunk = new byte[81920];
            int read;
            while ((read = await decoded.ReadAsync(chunk, _cancel.Token).ConfigureAwait(false)) > 0)
            {
                if (buffer.Length + read > max)
                {
                    Fail(ReferenceEquals(decoded, wire) ? $"the body is larger than {max} bytes" : $"the body expands to more than {max} bytes");
                    return null;
                }

                buffer.Write(chunk, 0, read);
            }

            return buffer.ToArray();
        }
        catch (CappedStream.TooLongException e)
        {
            Fail(e.Message);
            return null;
        }
        catch (InvalidDataException e)
        {
            Fail($"the body does not decompress ({encoding}): {e.Message}");
            return null;
        }
        finally
        {
            if (!ReferenceEquals(decoded, wire))
            {
                await decoded.DisposeAsync().ConfigureAwait(false);
            }
        }
    }

    // Largest file a file address reads when the request sets no cap of its own.
    private const long MaxFileBytes = 256L << 20;

    private Task ReadFileAsync(Uri uri)
    {
        var path = Path.GetFullPath(uri.LocalPath);
        if (!HttpFileAccess.IsAllowed(path))
        {
            Fail($"file address outside the allowed folders: {path}");
            return Task.CompletedTask;
        }

        if (!File.Exists(path))
        {
            Fail($"file not found: {path}");
            return Task.CompletedTask;
        }

        // Only a regular file inside its folder, and no more than the request's cap: a FIFO would hold the worker for ever.
        Bytes = IO.GuardedFile.ReadAllBytes(path, MaxBytes ?? MaxFileBytes);
        StatusCode = 200;
        Decode();
        return Task.CompletedTask;
    }

    private void Decode()
    {
        if (!DecodesTexture)
        {
            return;
        }

        try
        {
            Texture = Texture.Decode(Bytes, Url);
        }
        catch (Exception e) when (e is InvalidDataException or ArgumentException)
        {
            _error = e.Message;
        }
    }

    /// <inheritdoc/>
    protected override void Poll()
    {
        if (_finished)
        {
            Complete(_error);
        }
    }

    private void Fail(string error)
    {
        IsNetworkError = true;
        _error = error;
    }
}
