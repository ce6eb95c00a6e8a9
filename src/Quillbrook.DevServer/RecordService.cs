/*
 * Serves one HTTP GET route through which a battle's participant reads its final record.
 * StartAsync builds the web host, binds it and reports an address that clients can connect to;
 * DisposeAsync stops it. Each request is checked for a number, an existing battle and a
 * participant, in that order, then polls the shared RecordStore until the battle's state is no
 * longer running. The service itself never settles a battle: it only sees what others write to the
 * store.
 */
using System.Globalization;
using System.Net;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Quillbrook.Wire;

namespace Quillbrook.DevServer;

/// <summary>The battle-record HTTP service: a participant asks for the final record of a battle.</summary>
/// <remarks>A battle still running is waited for (bounded by its settlement deadline), so a client
/// that lost the settlement reply gets the outcome as soon as the server has it.</remarks>
internal sealed class RecordService : IAsyncDisposable
{
    /// <summary>The battle did not settle within the wait.</summary>
    public const int NotSettled = 20085;

    public const string Path = "/battle/record/checkStatus";

    private readonly WebApplication _app;

    private RecordService(WebApplication app, Uri address)
    {
        _app = app;
        Address = address;
    }

    /// <summary>Scheme, host and port of the service.</summary>
    public Uri Address { get; }

    public static async Task<RecordService> StartAsync(DevServerOptions options, UserTable users, RecordStore store, ServerLog log, Func<long> clock)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // The last registration of a service wins, so this replaces the host's default lifetime,
        // which would listen for Ctrl+C.
        builder.Services.AddSingleton<Microsoft.Extensions.Hosting.IHostLifetime, EmbeddedLifetime>();
        var address = BattleServer.ParseHost(options.Host);
        // Loaded before the host is built, so an unreadable certificate fails the start before a
        // port is taken.
        var certificate = options.CertificatePath is null ? null : LoadCertificate(options.CertificatePath, options.CertificateKey);
        builder.WebHost.ConfigureKestrel(k => k.Listen(address, options.RecordPort, l =>
        {
            if (certificate is not null)
            {
                l.UseHttps(certificate);
            }
        }));
        var app = builder.Build();
        // The cast selects the overload that executes the returned IResult; as a plain
        // RequestDelegate the lambda would compile, but its result would be dropped.
        app.MapGet(Path, (Func<HttpContext, Task<IResult>>)(http => CheckStatusAsync(http, users, store, log, clock, options.ReadySeconds)));
        await app.StartAsync().ConfigureAwait(false);
        // Read only after the start: with RecordPort 0 the real port is known once the listener is
        // bound.
        var bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        var port = new Uri(bound).Port;
        var scheme = certificate is null ? "http" : "https";
        var host = address.Equals(IPAddress.Any) ? IPAddress.Loopback : address.Equals(IPAddress.IPv6Any) ? IPAddress.IPv6Loopback : address;
        return new RecordService(app, new UriBuilder(scheme, host.ToString(), port).Uri);
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync().ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
    }

    private static async Task<IResult> CheckStatusAsync(HttpContext http, UserTable users, RecordStore store, ServerLog log, Func<long> clock, double readySeconds)
    {
        if (!int.TryParse(http.Request.Query["battleId"], NumberStyles.Integer, CultureInfo.InvariantCulture, out var battleId))
        {
            return Answer(400, "battleId must be a decimal integer", null, StatusCodes.Status400BadRequest);
        }

        var user = users.Find(http.Request.Headers["token"].ToString());
        var found = store.Find(battleId);
        if (found is null)
        {
            return Answer(ResultCode.RoomNotFound, "no such battle", null);
        }

        // An unknown token and a known user who did not play get the same answer.
        if (user is null || (found.Value.Record.blueSquare != user.uid && found.Value.Record.redSquare != user.uid))
        {
            log.Warn($"record {battleId}: asked by a token that is not a participant");
            return Answer(ResultCode.NotParticipant, "not a participant of this battle", null);
        }

        // Wait for a running battle: until it settles, its deadline passes, or the match would have been dropped.
        var waitUntil = clock() + (long)(readySeconds * 1000);
        while (found.Value.Record.state == RecordStore.StateRunning)
        {
            var deadline = found.Value.Deadline;
            // Worked out anew on each pass, because the deadline stays 0 until SetDeadline stores
            // one. With readySeconds 120 the wait first ends 120,000 ms after the request; once a
            // deadline of 500,000 is stored, it ends after 502,000 instead.
            var limit = deadline > 0 ? deadline + 2000 : waitUntil;
            if (clock() > limit || http.RequestAborted.IsCancellationRequested)
            {
                return Answer(NotSettled, "the battle has not been settled", null);
            }

            try
            {
                await Task.Delay(100, http.RequestAborted).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return Answer(NotSettled, "the battle has not been settled", null);
            }

            // The record is a snapshot, so only a fresh read shows a settlement, a new deadline or
            // a closing as interrupted.
            found = store.Find(battleId)!;
        }

        var data = new Dictionary<string, object?> { ["battleInfo"] = found.Value.Record, ["userInfo"] = store.GetAssets(user) };
        return Answer(ResultCode.RecordFound, "ok", data);
    }

    /// <summary>
    /// Refusals also travel with HTTP status 200 and differ by the code in the body; only a
    /// malformed battleId passes 400.
    /// </summary>
    private static IResult Answer(int code, string message, Dictionary<string, object?>? data, int status = StatusCodes.Status200OK) =>
        Results.Text(WireJson.Write(new RspBindCodeMsg { code = code, message = message, data = data }), "application/json", statusCode: status);

    /// <summary>
    /// The key is a password for .pfx and .p12 but a key file's path for PEM, where null means the
    /// key is in the certificate file itself.
    /// </summary>
    private static X509Certificate2 LoadCertificate(string path, string? key) =>
        System.IO.Path.GetExtension(path).ToLowerInvariant() is ".pfx" or ".p12"
            ? X509CertificateLoader.LoadPkcs12FromFile(path, key)
            : X509Certificate2.CreateFromPemFile(path, key);
}
