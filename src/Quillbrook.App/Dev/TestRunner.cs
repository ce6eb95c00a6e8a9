using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using Quillbrook.App.Host;
using Quillbrook.Engine.Host;
using Quillbrook.Engine.Logging;
using Quillbrook.Lua;
using Quillbrook.Shell;
using Quillbrook.Shell.Dev;
using Quillbrook.Shell.Scripting;

namespace Quillbrook.App.Dev;

/// <summary>
/// <c>quillbrook test</c>: boots the shell headless with a solo launch of the package, lets the main script
/// run, then runs the Lua tests of the package's <c>tests/*.lua</c> in the same state, frame by frame on the
/// manual clock. One JSON line per test on standard output, then "N passed, N failed"; the log goes to
/// standard error.
/// </summary>
public static class TestRunner
{
    /// <summary>The length of one frame of the manual clock.</summary>
    public const double FrameSeconds = 1.0 / 60;

    /// <summary>Runs the tests; returns 0 when all pass, 1 when any fails, 2 when the run cannot start.</summary>
    public static int Execute(string packageOrSource, double secondsPerTest, IEnumerable<string> settingOverrides, TextWriter output, TextWriter error)
    {
        var work = Directory.CreateTempSubdirectory("quillbrook-test-").FullName;
        Log.RemoveSinks<ConsoleLogSink>();
        var stderrLog = new WriterLogSink(error);
        Log.AddSink(stderrLog);
        try
        {
            string package;
            string testsDir;
            try
            {
                (package, testsDir) = Prepare(packageOrSource, work);
            }
            catch (Exception e) when (e is PackageFormatException or IOException or UnauthorizedAccessException or ArgumentException)
            {
                error.WriteLine("quillbrook test: " + e.Message);
                return ShellRun.UsageError;
            }

            var tests = Directory.Exists(testsDir) ? Directory.GetFiles(testsDir, "*.lua").Order(StringComparer.Ordinal).ToArray() : [];
            if (tests.Length == 0)
            {
                error.WriteLine($"quillbrook test: no tests: {testsDir} holds no *.lua file");
                return ShellRun.UsageError;
            }

            return Run(package, tests, secondsPerTest, settingOverrides, Path.Combine(work, "data"), output, error);
        }
        finally
        {
            Log.RemoveSink(stderrLog);
            Log.AddSink(new ConsoleLogSink());
            try
            {
                Directory.Delete(work, recursive: true);
            }
            catch (IOException)
            {
                // A temporary folder left behind is harmless.
            }
        }
    }

    // A source folder (package.json) is packed with the pack code; a package (config.txt) is used as it is.
    private static (string Package, string TestsDir) Prepare(string input, string work)
    {
        var dir = Path.GetFullPath(input);
        if (File.Exists(Path.Combine(dir, "package.json")))
        {
            var package = Path.Combine(work, "package") + "/";
            PackageBuilder.Build(dir, package);
            return (package, Path.Combine(dir, "tests"));
        }

        if (File.Exists(Path.Combine(dir, "config.txt")))
        {
            return (dir.TrimEnd('/') + "/", Path.Combine(dir, "tests"));
        }

        throw new ArgumentException($"{input} is neither a package (config.txt) nor a package source (package.json)");
    }

    private static int Run(string package, string[] tests, double limit, IEnumerable<string> overrides, string dataDir, TextWriter output, TextWriter error)
    {
        var settings = ShellSettings.Load(dataDir, overrides);
        ShellSettings.Current = settings;
        GameRoot.androidPackageName = settings.HostPackageId;
        var profile = HostProfile.Development(settings);
        var launch = new JsonObject { ["gameAssetsPath"] = package, ["gameType"] = 0, ["versionCode"] = 1 }.ToJsonString();
        var bridge = new HostBridge();
        HostBridge.Current = bridge;
        var host = new DesktopHost(profile, LaunchSigner.Sign(launch, profile, settings.SignSecret), settings.HostPackageId);
        host.Attach(bridge);

        int passed = 0, failed = 0;
        using (var engine = BootEngine.Create(headless: true, dataDir))
        {
            BootEngine.LoadBootScene(engine);

            // Loading runs on workers: wait in real time (not frames) for the main script to have run.
            var clock = Stopwatch.StartNew();
            while (GameRoot.gameStatus != GameStatus.inStandAlone || LuaSvc.Instance is null)
            {
                if (host.Finished || clock.Elapsed > TimeSpan.FromSeconds(60))
                {
                    var why = host.GameRunErrors.Count > 0 ? string.Join("; ", host.GameRunErrors) : "the package did not start within 60 s";
                    error.WriteLine("quillbrook test: the game did not start: " + why);
                    output.WriteLine(Result("(start)", "", false, why));
                    output.WriteLine("0 passed, 1 failed");
                    return 1;
                }

                BootEngine.Frame(engine, host, FrameSeconds);
                Thread.Sleep(1);
            }

            // A script error the game only logs (a callback, a frame event) fails the test during which it happened.
            var scriptErrors = new List<string>();
            var watch = new RecentLogSink { ScriptErrorLogged = (source, text) => { lock (scriptErrors) { scriptErrors.Add(source + ": " + text); } } };
            Log.AddSink(watch);
            var lua = LuaSvc.Instance.luaState;
            lua.DoString(TestHarness.Source, "QbTest");
            lua.DoString("QbTest.limit = " + limit.ToString("R", CultureInfo.InvariantCulture), "QbTest");
            foreach (var file in tests)
            {
                var chunk = "tests/" + Path.GetFileName(file);
                try
                {
                    lua.DoString("QbTest.file = " + LuaString(chunk), "QbTest");
                    lua.DoString(File.ReadAllText(file), chunk);
                }
                catch (LuaScriptException e)
                {
                    output.WriteLine(Result(chunk, chunk, false, e.Message));
                    failed++;
                }
            }

            while (true)
            {
                var step = lua.Evaluate("return QbTest.Step(" + FrameSeconds.ToString("R", CultureInfo.InvariantCulture) + ")", "QbTest") as string;
                if (step == "done")
                {
                    break;
                }

                if (step is not null)
                {
                    var record = JsonNode.Parse(step)!.AsObject();
                    lock (scriptErrors)
                    {
                        if (scriptErrors.Count > 0 && record["ok"]?.GetValue<bool>() == true)
                        {
                            record["ok"] = false;
                            record["error"] = "script error during the test: " + scriptErrors[0];
                        }

                        scriptErrors.Clear();
                    }

                    output.WriteLine(record.ToJsonString());
                    if (record["ok"]?.GetValue<bool>() == true)
                    {
                        passed++;
                    }
                    else
                    {
                        failed++;
                    }

                    continue;
                }

                BootEngine.Frame(engine, host, FrameSeconds);
            }

            Log.RemoveSink(watch);
            engine.Quit();
        }

        output.WriteLine($"{passed} passed, {failed} failed");
        return failed > 0 ? 1 : 0;
    }

    private static string Result(string name, string file, bool ok, string message) =>
        new JsonObject { ["test"] = name, ["file"] = file, ["ok"] = ok, ["error"] = message }.ToJsonString();

    private static string LuaString(string text) => "\"" + text.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("\"", "\\\"", StringComparison.Ordinal) + "\"";
}
