/*
 * Runs HTTP requests against a real loopback server and checks what callers can read afterwards:
 * status, text, bytes, texture and error. The server's handler picks its answer by path, and its
 * Received queue shows what was actually sent. A test builds a request, sends it, awaits Finish
 * and only then reads results. Failures that yield no response, and file addresses, go through the
 * same steps as ordinary downloads.
 */
using System.Text;
using Quillbrook.Engine.Assets;
using Quillbrook.Engine.Http;
using Quillbrook.TestSupport;

namespace Quillbrook.Engine.Tests.Http;

public sealed class HttpRequestTests : IDisposable
{
    /// <summary>
    /// Longer than the 20 seconds of /slow, so a request that ignored its timeout would fail on an
    /// assertion instead of ending the wait here.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Made once for the class and shared by the server's answer and the byte comparison, so both
    /// refer to the same encoding.
    /// </summary>
    private static readonly byte[] Png = MakePng();

    private readonly LoopbackHttpServer _server = new(async (request, _) =>
    {
        switch (request.Url!.AbsolutePath)
        {
            case "/face.png":
                return (200, Png, "image/png");
            case "/ok":
                return (200, Encoding.UTF8.GetBytes("你好 ok"), "text/plain");
            case "/missing":
                return (404, Encoding.UTF8.GetBytes("not here"), "text/plain");
            case "/boom":
                return (500, [], null);
            case "/slow":
                await Task.Delay(TimeSpan.FromSeconds(20));
                return (200, [], null);
            default:
                // Other paths echo the request method, which lets the POST test check it from the
                // client's side.
                return (200, Encoding.UTF8.GetBytes(request.HttpMethod), null);
        }
    });

    public void Dispose() => _server.Dispose();

    /// <summary>Waits for the transfer, then reads IsDone on this thread, which completes the operation here.</summary>
    private static async Task Finish(HttpRequest request)
    {
        await request.Completion.WaitAsync(Patience);
        Assert.True(request.IsDone);
    }

    /// <summary>
    /// Goes through a temporary file because SavePng writes to a path. The finally block removes
    /// the file even when saving or reading throws.
    /// </summary>
    private static byte[] MakePng()
    {
        var path = Path.Combine(Path.GetTempPath(), $"qb-http-{Guid.NewGuid():N}.png");
        try
        {
            // Unequal sides make a swap of width and height visible in the size check.
            Texture.Solid(12, 7, Color.Red).SavePng(path);
            return File.ReadAllBytes(path);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public async Task Texture_download_decodes_the_picture_and_a_non_picture_gives_an_error_and_none()
    {
        using var picture = HttpRequest.GetTexture(_server.BaseUrl + "/face.png").Send();
        using var text = HttpRequest.GetTexture(_server.BaseUrl + "/ok").Send();
        await Finish(picture);
        await Finish(text);

        Assert.Null(picture.Error);
        Assert.Equal((12, 7), (picture.Texture!.Width, picture.Texture.Height));
        // The picture is 12 by 7, so (11, 6) is the last pixel in both directions.
        Assert.Equal(Color.Red, picture.Texture.GetPixel(11, 6));
        Assert.Equal(Png, picture.Bytes);

        Assert.Null(text.Texture);
        // The transfer itself succeeded; only decoding failed. Error is therefore set while
        // IsNetworkError stays false.
        Assert.False(text.IsNetworkError);
        Assert.Contains("not a PNG or JPG", text.Error);
    }

    [Theory]
    [InlineData("/ok", 200, "你好 ok", null)]
    [InlineData("/missing", 404, "not here", "HTTP/1.1 404 Not Found")]
    [InlineData("/boom", 500, "", "HTTP/1.1 500 Internal Server Error")]
    public async Task Get_reports_status_body_and_error_text(string path, int status, string body, string? error)
    {
        // An HTTP error status still counts as an answer: for /missing the body "not here" stays
        // readable, and Error holds the status line rather than a network message.
        using var request = HttpRequest.Get(_server.BaseUrl + path).SetHeader("token", "t-1").Send();
        await Finish(request);

        Assert.Equal(status, request.StatusCode);
        Assert.False(request.IsNetworkError);
        Assert.Equal(error, request.Error);
        Assert.Equal(body, request.Text);
        // The test class is created anew for each case, with its own server, so exactly one
        // request is expected here.
        Assert.Equal("t-1", Assert.Single(_server.Received).Headers["token"]);
    }

    [Theory]
    [InlineData(null, "application/x-www-form-urlencoded")]
    [InlineData("application/json;charset=utf-8", "application/json;charset=utf-8")]
    public async Task Post_sends_the_form_body_with_the_callers_content_type(string? contentType, string expected)
    {
        // The value contains a quote, a space and an ampersand, characters that form encoding must
        // change.
        var request = HttpRequest.PostForm(_server.BaseUrl + "/post", [new("param", "{\"a\":\"x y&z\"}")]);
        // Without a header from the caller, the request must supply the form type itself; with
        // one, the caller's value must replace it.
        if (contentType is not null)
        {
            request.SetHeader("Content-Type", contentType);
        }

        using (request.Send())
        {
            await Finish(request);
        }

        // Read after the using block has disposed the sent request, so the text has to survive
        // disposal.
        Assert.Equal("POST", request.Text);
        var seen = Assert.Single(_server.Received);
        Assert.Equal("POST", seen.Method);
        Assert.Equal(expected, seen.Headers["Content-Type"]);
        Assert.Null(seen.Headers["token"]);
        // The space becomes + and the ampersand %26, so the value stays one field instead of
        // splitting at the ampersand.
        Assert.Equal("param=%7B%22a%22%3A%22x+y%26z%22%7D", Encoding.ASCII.GetString(seen.Body));
    }

    [Fact]
    public async Task Network_failures_complete_with_an_error_and_no_status()
    {
        // Nothing is expected to listen on a port just reported as free, so the connection is
        // refused.
        using var refused = HttpRequest.Get($"http://127.0.0.1:{LoopbackPort.Free()}/x").Send();
        using var slow = HttpRequest.Get(_server.BaseUrl + "/slow");
        // Must be set before Send. At 300 milliseconds it expires long before the handler answers.
        slow.Timeout = TimeSpan.FromMilliseconds(300);
        slow.Send();
        // The last two addresses cannot be sent at all, yet Send does not throw: the problem is
        // reported through Error, as for a failed connection.
        using var badScheme = HttpRequest.Get("ftp://127.0.0.1/x").Send();
        using var relative = HttpRequest.Get("just/a/path").Send();

        foreach (var (request, text) in new[] { (refused, "refused"), (slow, "timed out"), (badScheme, "scheme 'ftp'"), (relative, "absolute") })
        {
            await Finish(request);
            Assert.True(request.IsNetworkError, request.Url);
            Assert.Equal(0, request.StatusCode);
            // Case is ignored because the wording, such as "refused", may be capitalised
            // differently.
            Assert.Contains(text, request.Error, StringComparison.OrdinalIgnoreCase);
        }
    }

    [Fact]
    public void Headers_with_line_breaks_are_refused()
    {
        var request = HttpRequest.Get(_server.BaseUrl + "/ok");
        // In HTTP a line break ends a header, so the rest of this value would be read as a second
        // header. Both the value and the name are checked, at SetHeader and before anything is
        // sent.
        Assert.Throws<ArgumentException>(() => request.SetHeader("token", "a\r\nX-Evil: 1"));
        Assert.Throws<ArgumentException>(() => request.SetHeader("to\nken", "a"));
    }

    [Fact]
    public async Task File_addresses_read_only_inside_the_allowed_folders()
    {
        var root = Directory.CreateTempSubdirectory("qb-http-");
        var outside = Directory.CreateTempSubdirectory("qb-http-out-");
        try
        {
            // Reading is granted per folder, and has to be granted before the request is sent.
            HttpFileAccess.Allow(root.FullName);
            File.WriteAllText(Path.Combine(root.FullName, "-123"), "cached");
            File.WriteAllText(Path.Combine(outside.FullName, "secret"), "no");

            using var inside = HttpRequest.Get("file:///" + Path.Combine(root.FullName, "-123").TrimStart('/')).Send();
            await Finish(inside);
            Assert.Null(inside.Error);
            // No server is involved, yet a successful file read reports 200, so callers can treat
            // it like a download.
            Assert.Equal(200, inside.StatusCode);
            Assert.Equal("cached", inside.Text);

            // One file lies outside, one path starts inside and climbs out through "..", and one
            // names a missing file inside. All three must end as network errors with no bytes.
            string[] refused =
            [
                "file://" + Path.Combine(outside.FullName, "secret"),
                "file://" + root.FullName + "/../" + outside.Name + "/secret",
                "file://" + Path.Combine(root.FullName, "nothing"),
            ];
            foreach (var url in refused)
            {
                using var request = HttpRequest.Get(url).Send();
                await Finish(request);
                Assert.True(request.IsNetworkError, url);
                Assert.Empty(request.Bytes);
            }
        }
        finally
        {
            root.Delete(true);
            outside.Delete(true);
        }
    }
}
