using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using Quillbrook.App.Host;
using Quillbrook.DevServer;
using Quillbrook.Engine.Host;
using Quillbrook.Engine.Logging;
using Quillbrook.Lua;
using Quillbrook.Shell;
using Quillbrook.Shell.Debug;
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
    // Names and messages stay readable on the console; the lines are JSON all the same.
    private static readonly System.Text.Json.JsonSerializerOptions Relaxed = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>The development user a battle test plays as.</summary>
    public const string BattleToken = "dev-token-1001";

    /// <summary>The length of one frame of the manual clock.</summary>
    public const double FrameSeconds = 1.0 / 60;

    /// <summary>Runs the tests; returns 0 when all pass, 1 when any fails, 2 when the run cannot start.</summary>
    /// <remarks>With <paramref name="debug"/>, a script debugger listens on that port (and, when asked, the run waits for it).</remarks>
    public static int Execute(string packageOrSource, double secondsPerTest, IEnumerable<string> settingOverrides, TextWriter output, TextWriter error, bool battle = false, (int Port, bool Wait)? debug = null)
    {
        s_debug = debug is { } d ? (d.Port, d.Wait, Path.GetFullPath(packageOrSource)) : null;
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

            if (!battle)
            {
                return Run(package, tests, secondsPerTest, settingOverrides, Path.Combine(work, "data"), null, output, error);
            }

            var settings = ShellSettings.Load(Path.Combine(work, "data"), settingOverrides);
            var server = EmbeddedServer.TryStart(settings, 600, error, error, "quillbrook test");
            if (server is null)
            {
                return ShellRun.UsageError;
            }

            try
            {
                var overrides = settingOverrides.Append("RecordServiceAddress=" + server.RecordAddress!.GetLeftPart(UriPartial.Authority));
                return Run(package, tests, secondsPerTest, overrides, Path.Combine(work, "data"), server.Port, output, error);
            }
            finally
            {
                server.DisposeAsync().AsTask().GetAwaiter().GetResult();
            }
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

    // The debugger's port, whether to wait for it, and the folder whose scripts breakpoints name.
    private static (int Port, bool Wait, string Source)? s_debug;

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

    // A battle (a server port given) plays against the server's bot and keeps pace with the wall clock,
    // because the server runs in real time; a solo game runs frames as fast as they come.
    private static int Run(string package, string[] tests, double limit, IEnumerable<string> overrides, string dataDir, int? battlePort, TextWriter output, TextWriter error)
    {
        var settings = ShellSettings.Load(dataDir, overrides);
        ShellSettings.Current = settings;
        GameRoot.androidPackageName = settings.HostPackageId;
        var launchRecord = new JsonObject { ["gameAssetsPath"] = package, ["gameType"] = 0, ["versionCode"] = 1 };
        HostProfile profile;
        if (battlePort is { } port)
        {
            launchRecord["ip"] = "127.0.0.1";
            launchRecord["port"] = port;
            var user = UserTable.BuiltIn[BattleToken];
            profile = HostProfile.Parse(new JsonObject
            {
                ["token"] = BattleToken,
                ["userInfo"] = new JsonObject { ["uid"] = user.uid, ["userName"] = user.userName, ["gender"] = user.gender, ["avatar"] = user.avatar, ["status"] = 1 },
            }.ToJsonString());
        }
        else
        {
            profile = HostProfile.Development(settings);
        }

        var launch = launchRecord.ToJsonString();
        var started = battlePort is null ? GameStatus.inStandAlone : GameStatus.inGameing;
        var pace = Stopwatch.StartNew();
        var paced = 0.0;
        var bridge = new HostBridge();
        HostBridge.Current = bridge;
        var host = new DesktopHost(profile, LaunchSigner.Sign(launch, profile, settings.SignSecret), settings.HostPackageId);
        host.Attach(bridge);

        int passed = 0, failed = 0;
        // A script error the shell swallows or the game only logs (a call into Main, a callback, a frame
        // event) fails the test during which it happened; the shell itself still behaves as in any run.
        var scriptErrors = new List<string>();
        void Note(string source, string text)
        {
            lock (scriptErrors)
            {
                scriptErrors.Add(source + ": " + text);
            }
        }

        using var report = new RunEndReport("quillbrook test") { Launch = launch };
        var watch = new RecentLogSink { ScriptErrorLogged = Note };
        Log.AddSink(watch);
        LuaSvc.ErrorObserver = (source, text) =>
        {
            Note(source, text);
            return false;
        };
        try
        {
            return RunTests();
        }
        finally
        {
            LuaSvc.ErrorObserver = null;
            Log.RemoveSink(watch);
        }

        int RunTests()
        {
            using (var engine = BootEngine.Create(headless: true, dataDir))
            {
                BootEngine.LoadBootScene(engine);
                using var debugger = s_debug is { } d ? ScriptDebugHost.Start(engine, d.Port, d.Source) : null;
                if (s_debug is { Wait: true } && !debugger!.WaitForClient(TimeSpan.FromMinutes(10)))
                {
                    error.WriteLine("quillbrook test: no debugger attached");
                    return ShellRun.UsageError;
                }

                // Loading runs on workers: wait in real time (not frames) for the main script to have run.
                var clock = Stopwatch.StartNew();
                while (GameRoot.gameStatus != started || LuaSvc.Instance is null)
                {
                    if (host.Finished || clock.Elapsed > TimeSpan.FromSeconds(60))
                    {
                        var why = report.SceneError is { } scene ? "the scene did not load: " + scene
                            : host.GameRunErrors.Count > 0 ? string.Join("; ", host.GameRunErrors.Select(m => m + ": " + CloseMessages.Gloss(m)))
                            : "the game did not start within 60 s";
                        lock (scriptErrors)
                        {
                            why += scriptErrors.Count > 0 && report.SceneError is null ? " (" + scriptErrors[0] + ")" : string.Empty;
                        }

                        error.WriteLine("quillbrook test: the game did not start");
                        error.Write(SecretMask.Apply(report.Describe(new RunResult { Finished = host.Finished, StopReason = host.Finished ? "finished" : "did not start within 60 s", GameRunErrors = host.GameRunErrors, GameOverWithResult = host.GameOverResult })));
                        output.WriteLine(Result("(start)", "", false, why));
                        output.WriteLine("0 passed, 1 failed");
                        return 1;
                    }

                    if (battlePort is null)
                    {
                        Thread.Sleep(1);
                    }

                    Frame();
                }

                // A scene that did not load fails the run even when the main script got by without it.
                if (report.SceneError is { } sceneError)
                {
                    error.WriteLine("quillbrook test: the scene did not load: " + sceneError);
                    output.WriteLine(Result("(start)", "", false, "the scene did not load: " + sceneError));
                    output.WriteLine("0 passed, 1 failed");
                    return 1;
                }

                lock (scriptErrors)
                {
                    scriptErrors.Clear();
                }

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

                        output.WriteLine(record.ToJsonString(Relaxed));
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

                    Frame();
                }

                engine.Quit();

                void Frame()
                {
                    if (battlePort is not null)
                    {
                        paced += FrameSeconds;
                        var ahead = paced - pace.Elapsed.TotalSeconds;
                        if (ahead > 0)
                        {
                            Thread.Sleep(TimeSpan.FromSeconds(ahead));
                        }
                    }

                    BootEngine.Frame(engine, host, FrameSeconds);
                }
            }

            output.WriteLine($"{passed} passed, {failed} failed");
            var closed = host.Finished
                ? "; the shell closed the game during them: " + RunEndReport.Reason(new RunResult { Finished = true, StopReason = "finished", GameRunErrors = host.GameRunErrors, GameOverWithResult = host.GameOverResult }, 0)
                : string.Empty;
            error.WriteLine($"quillbrook test: the run ended: every test ran, {passed} passed, {failed} failed{closed}");
            return failed > 0 ? 1 : 0;
        }
    }

    private static string Result(string name, string file, bool ok, string message) =>
        new JsonObject { ["test"] = name, ["file"] = file, ["ok"] = ok, ["error"] = message }.ToJsonString(Relaxed);

    private static string LuaString(string text) => "\"" + text.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("\"", "\\\"", StringComparison.Ordinal) + "\"";
}
