using Quillbrook.DevServer;
using Quillbrook.Shell;

namespace Quillbrook.App.Host;

/// <summary>A development battle server with a bot inside this process, on free loopback ports (demo, test runs).</summary>
public static class EmbeddedServer
{
    /// <summary>Starts the server signed and capped by the run's settings; null, with the reason on <paramref name="error"/>, when it cannot start.</summary>
    public static DevServerHost? TryStart(ShellSettings settings, int battleSeconds, TextWriter log, TextWriter error, string verb)
    {
        try
        {
            return DevServerHost.StartAsync(
                new DevServerOptions
                {
                    Port = 0,
                    RecordPort = 0,
                    BotAfter = 1,
                    BattleSeconds = battleSeconds,
                    SignSecret = settings.SignSecret,
                    MaxBodyLength = settings.MaxBodyLength,
                    DatabasePath = null,
                },
                new ServerLog(log)).GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is IOException or System.Net.Sockets.SocketException or InvalidOperationException)
        {
            error.WriteLine(verb + ": the development server cannot start: " + e.Message);
            return null;
        }
    }
}
