/*
 * Plays one packed package through the shell and hands back the shell's exit code. Execute checks
 * the options, creates the data folder, loads the settings and packs the source; then a solo game
 * goes straight to Play, while a battle goes through PlayBattle, which keeps an embedded server
 * alive around the same Play call. Play turns the user, package path and server ports into two
 * JSON files and passes their paths to ShellRun. Failures met before the shell starts are written
 * to the error writer as one "demo:" line and give ShellRun.UsageError. Cleanup runs in reverse
 * order: the server stops first, then the folder is disposed.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using Quillbrook.App.Host;
using Quillbrook.DevServer;
using Quillbrook.Shell;
using Quillbrook.Shell.Scripting;

namespace Quillbrook.App.Demo;

/// <summary>
/// One demo: packs the sample package into the data directory, starts the development battle server and
/// record service on free loopback ports with a bot, writes the launch record and host profile, and runs the
/// shell under the desktop host against them.
/// </summary>
public static class DemoRun
{
    /// <summary>Folder of the sample sources shipped next to the program.</summary>
    public static string SamplesDirectory => Path.Combine(AppContext.BaseDirectory, "samples");

    /// <summary>The sample a battle demo plays.</summary>
    public const string BattleSample = "battle-bubbles";

    /// <summary>The sample a solo demo plays.</summary>
    public const string SoloSample = "solo-stack";

    /// <summary>The development user the demo plays as.</summary>
    public const string Token = "dev-token-1001";

    /// <summary>Runs the demo; returns the process exit code (that of the shell run, or 2 when it could not start).</summary>
    public static int Execute(DemoOptions options, TextWriter output, TextWriter error)
    {
        // Checked before anything is created on disk. Zero is accepted for Seconds, but a battle
        // needs a length of at least 1.
        if (options.Seconds < 0 || options.BattleSeconds < 1)
        {
            error.WriteLine("demo: --seconds must not be negative and --battle-seconds must be at least 1");
            return ShellRun.UsageError;
        }

        DemoFolder folder;
        ShellSettings settings;
        string package;
        try
        {
            // The folder has to come first, because Pack writes the package into its Run
            // directory.
            folder = DemoFolder.Create(options.DataDir);
            settings = ShellSettings.Load(options.DataDir, options.Settings);
            package = Pack(SourceOf(options), folder.Run);
        }
        catch (DemoException e)
        {
            error.WriteLine("demo: " + e.Message);
            return ShellRun.UsageError;
        }
        catch (SettingsException e)
        {
            error.WriteLine("demo: " + e.Message);
            return ShellRun.UsageError;
        }

        try
        {
            // The null server marks a solo game: Play then leaves ip, port and the record service
            // address out of what it hands to the shell.
            return options.Solo ? Play(options, folder, settings, package, null, output, error) : PlayBattle(options, folder, settings, package, output, error);
        }
        finally
        {
            folder.Dispose();
        }
    }

    private static int PlayBattle(DemoOptions options, DemoFolder folder, ShellSettings settings, string package, TextWriter output, TextWriter error)
    {
        // TryStart has already written the reason to error when it returns null, so only the exit
        // code is left to set here.
        var server = EmbeddedServer.TryStart(settings, options.BattleSeconds, output, error, "demo");
        if (server is null)
        {
            return ShellRun.UsageError;
        }

        try
        {
            return Play(options, folder, settings, package, server, output, error);
        }
        finally
        {
            // Blocks until the server has stopped, since this call chain is synchronous; the
            // finally also covers a run that throws.
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    private static int Play(DemoOptions options, DemoFolder folder, ShellSettings settings, string package, DevServerHost? server, TextWriter output, TextWriter error)
    {
        // The user is looked up by the same token that goes into the profile, so the token and the
        // uid, name, gender and avatar beside it belong together.
        var user = UserTable.BuiltIn[Token];
        var profile = new JsonObject
        {
            ["token"] = Token,
            ["userInfo"] = new JsonObject
            {
                ["uid"] = user.uid,
                ["userName"] = user.userName,
                ["gender"] = user.gender,
                ["avatar"] = user.avatar,
                ["status"] = 1,
            },
        };
        var launch = new JsonObject { ["gameAssetsPath"] = package, ["gameType"] = 0, ["versionCode"] = 1 };
        // A copy, so that adding the record service address below does not change the caller's
        // options.Settings.
        var overrides = options.Settings.ToList();
        if (server is not null)
        {
            launch["ip"] = "127.0.0.1";
            launch["port"] = server.Port;
            // GetLeftPart keeps only the scheme, host and port of the record address and drops its
            // path and query.
            overrides.Add("RecordServiceAddress=" + server.RecordAddress!.GetLeftPart(UriPartial.Authority));
        }

        string launchFile, profileFile;
        try
        {
            launchFile = folder.Write("launch.json", launch.ToJsonString());
            profileFile = folder.Write("host-profile.json", profile.ToJsonString());
        }
        catch (DemoException e)
        {
            error.WriteLine("demo: " + e.Message);
            return ShellRun.UsageError;
        }

        // Without a result file option the result goes to the folder's Root, not to the Run
        // directory that holds the package.
        var resultFile = options.ResultFile ?? Path.Combine(folder.Root, "result.json");
        output.WriteLine($"demo: playing {Path.GetFileName(Path.TrimEndingDirectorySeparator(package))}" + (server is null ? "" : $" on 127.0.0.1:{server.Port}, records on {server.RecordAddress}"));
        var director = new DemoDirector(options.Headless, options.Screenshots);
        var code = ShellRun.Execute(
            new RunOptions
            {
                LaunchFile = launchFile,
                HostProfile = profileFile,
                DataDir = options.DataDir,
                Headless = options.Headless,
                Seconds = options.Seconds,
                ResultFile = resultFile,
                Screenshot = options.Screenshots is null ? null : Path.Combine(options.Screenshots, "last.png"),
                Settings = overrides,
                AfterFrame = director.AfterFrame,
                Dev = true,
                DevSource = SourceOf(options),
                Verb = "demo",
                DebugPort = options.DebugPort,
                DebugWait = options.DebugWait,
                ProfileFile = options.ProfileFile,
            },
            error);
        output.WriteLine("demo: result in " + resultFile);
        return code;
    }

    // The author's own package source (--source), or the sample shipped next to the program.
    private static string SourceOf(DemoOptions options) =>
        options.Source is { } own ? Path.GetFullPath(own) : Path.Combine(SamplesDirectory, options.Solo ? SoloSample : BattleSample);

    /// <summary>
    /// Builds the package in a subfolder of runDir named after the last folder of the source. The
    /// trailing separator is trimmed first because GetFileName returns an empty string for a path
    /// such as "games/foo/"; trimmed, it gives "foo".
    /// </summary>
    private static string Pack(string source, string runDir)
    {
        var sample = Path.GetFileName(Path.TrimEndingDirectorySeparator(source));
        if (!Directory.Exists(source))
        {
            throw new DemoException($"the package source {source} does not exist");
        }

        // The returned path ends with a separator, which is why Play trims it again before
        // printing the package name.
        var target = Path.Combine(runDir, sample) + Path.DirectorySeparatorChar;
        try
        {
            PackageBuilder.Build(source, target);
        }
        catch (Exception e) when (e is PackageFormatException or IOException or UnauthorizedAccessException)
        {
            // Turned into a DemoException so that Execute reports it as a start failure; exception
            // types outside the filter pass through to the caller.
            throw new DemoException($"the sample {sample} cannot be packed into {target}: {e.Message}");
        }

        return target;
    }

    /// <summary>
    /// The process id tells apart two programs running at once, and the timestamp tells apart calls
    /// at different ticks within one program.
    /// </summary>
    internal static string Stamp() => Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "-" + Stopwatch.GetTimestamp().ToString(CultureInfo.InvariantCulture);
}
