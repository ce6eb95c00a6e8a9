/*
 * Supplies the two test users and the host settings shared by the tests.
 */
using Quillbrook.DevServer;

namespace Quillbrook.DevServer.Tests;

/// <summary>Starts a development server on free loopback ports with a store in a fresh temporary folder.</summary>
internal static class ServerFixture
{
    public const string TokenA = "dev-token-1001";
    public const string TokenB = "dev-token-1002";
    public const int UidA = 1001;
    public const int UidB = 1002;

    /// <summary>
    /// Only composes a path; the new GUID keeps tests from sharing a store.
    /// </summary>
    public static string NewDatabasePath() =>
        Path.Combine(Path.GetTempPath(), "quillbrook-devserver-tests", Guid.NewGuid().ToString("N"), "records.sqlite");

    /// <summary>
    /// Port 0 lets the system choose, so tests read the real port from the host.
    /// </summary>
    public static DevServerOptions Options(string? db = null) => new()
    {
        Port = 0,
        RecordPort = 0,
        DatabasePath = db ?? NewDatabasePath(),
        BattleSeconds = 30,
        StartLeadMs = 100,
    };

    public static Task<DevServerHost> StartAsync(DevServerOptions options) => DevServerHost.StartAsync(options, ServerLog.Null);
}
