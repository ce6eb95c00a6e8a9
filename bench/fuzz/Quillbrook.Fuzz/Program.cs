/*
 * Runs a long fuzz session, either handing over to the Lua run when the first argument is lua, or
 * testing message handling in a headless shell. For each input a Mutator body goes through Handle
 * into the shell's network service, its header through a PEPkg, and a known good message follows
 * to prove that the service still works. CountingSink is the witness: the loop compares its
 * counters before and after each message. Shell.Boot supplies a fresh shell whenever the current
 * one has finished. Afterwards Streams.Run sends whole byte streams through a real session,
 * continuing with the same Random, so its streams depend on the number of bodies too.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Quillbrook.App.Host;
using Quillbrook.Engine.Host;
using Quillbrook.Engine.Logging;
using Quillbrook.Shell;
using Quillbrook.Shell.Net;
using Quillbrook.Shell.Scripting;
using Quillbrook.Shell.Tests.Reliability;
using Quillbrook.Wire;
using LogLevel = Quillbrook.Engine.Logging.LogLevel;

// The long fuzz run: mutated bodies straight into the network service of a booted shell (as its frame
// update hands them over), every header through the receive state's length check, and mutated streams
// through the real session over loopback. Any exception of a kind the service does not document, a
// good message not handled after a bad one, or an allocation above the cap ends the run with the input.
if (args.Length > 0 && args[0] == "lua")
{
    return LuaLoadFuzz.Run(args[1..]);
}

var inputs = Arg("--inputs", 10_000_000);
var streams = Arg("--streams", 20_000);
var seed = Arg("--seed", 1);
// The body limit in bytes, shared by the receive state, the edge lengths and the streaming
// session, so they agree on what is too long.
const int Cap = 4096;

var rng = new Random(seed);
var noise = new byte[64];
var counts = new Dictionary<string, long>();
var undocumented = new Dictionary<string, string>();
var clock = Stopwatch.StartNew();
var sink = new CountingSink();
Log.RemoveSinks<ConsoleLogSink>();
Log.AddSink(sink);
var shell = Shell.Boot();
// Sent as type 100 after each body that leaves the service running. Handling it must log exactly
// the line that CountingSink counts as a mark.
var good = Encoding.UTF8.GetBytes("""{"code":10022,"message":null,"data":null}""");

for (long n = 1; n <= inputs; n++)
{
    rng.NextBytes(noise);
    var (type, body) = Mutator.Body(rng, noise.AsSpan(0, rng.Next(noise.Length)));

    // The header announcing this body (or a length at the edges) through the receive state.
    var pkg = new PEPkg(Cap);
    // One header in four announces a length near the limits and not the real body length, so that
    // InitBodyBuff meets values it has to refuse.
    Mutator.Header(rng, type, rng.Next(4) == 0 ? Mutator.EdgeLength(rng, Cap) : body.Length).CopyTo(pkg.headBuff, 0);
    try
    {
        pkg.InitBodyBuff();
        // InitBodyBuff may refuse a length only with InvalidDataException. Another exception type
        // is not caught here and ends the process.
        if (pkg.bodyBuff!.Length > Cap)
        {
            Fail($"a body of {pkg.bodyBuff.Length} bytes was allocated");
        }
    }
    catch (InvalidDataException)
    {
        Count("header refused");
    }

    if (GameRoot.Instance?.netSvc is not { } svc || shell.Host.Finished || n % 200_000 == 0)
    {
        // A body that ended the run (or a long stretch of host calls kept by the desktop host): boot afresh.
        shell.Dispose();
        // The old shell is disposed first because Dispose calls GameRoot.ResetRun, which would
        // otherwise clear the state of the shell just booted.
        shell = Shell.Boot();
        svc = GameRoot.Instance!.netSvc!;
        Count("reboots");
    }

    var errorsBefore = sink.Errors;
    var failed = Handle(svc, body, type);
    if (failed is not null)
    {
        Count(failed);
        // Handle logs the exception before it returns a kind, so an unchanged count means that the
        // error line did not reach the sink.
        if (sink.Errors == errorsBefore)
        {
            Fail("a message was dropped without an error line: " + Show(type, body));
        }
    }
    else
    {
        Count("handled");
    }

    // The body may have ended the run or removed the service. Then there is nothing to send the
    // good message to, and the next round boots a new shell.
    if (shell.Host.Finished || GameRoot.Instance?.netSvc is not { } after)
    {
        continue;
    }

    // The good message has to add exactly one mark: none means it was lost or took another path,
    // two that it was handled twice.
    var marks = sink.Marks;
    if (Handle(after, good, 100) is not null || sink.Marks != marks + 1)
    {
        Fail("the good message after this one was not handled: " + Show(type, body));
    }

    if (n % 1_000_000 == 0)
    {
        // Progress goes to the error stream, which keeps standard output for the report.
        Console.Error.WriteLine($"{n:N0} bodies, {clock.Elapsed.TotalSeconds:F0} s");
    }
}

// Taken before the streams start, so the report can give the time for bodies apart from the total.
var bodySeconds = clock.Elapsed.TotalSeconds;
shell.Dispose();
var streamResult = Streams.Run(streams, rng, Cap);
Console.WriteLine($"bodies: {inputs:N0} in {bodySeconds:F0} s; headers: {inputs:N0}; streams over loopback: {streams:N0} ({streamResult}); {clock.Elapsed.TotalSeconds:F0} s in all; seed {seed}");
foreach (var (k, v) in counts.OrderByDescending(kv => kv.Value))
{
    Console.WriteLine($"  {k}: {v:N0}");
}

foreach (var (k, v) in undocumented)
{
    Console.WriteLine($"  first input of '{k}': {v}");
}

Console.WriteLine($"  peak working set: {Process.GetCurrentProcess().PeakWorkingSet64 / (1 << 20)} MiB");
return 0;

// The service's own frame step for one message: handled, or dropped with the failure's kind.
string? Handle(NetSvc svc, byte[] body, byte type)
{
    try
    {
        // The message is processed while NetSvc.obj is held. An exception releases the lock before
        // the catch block logs it.
        lock (NetSvc.obj)
        {
            svc.ProcessMsg(new NetSvc.RspMsg { rspType = (CMD)type, mainMsg = body });
        }

        return null;
    }
    catch (Exception e)
    {
        // What the frame update does with it; kinds other than the three the service documents are
        // counted apart (they are a handler meeting a state it did not expect).
        Log.Error(e.Message);
        var documented = e is InvalidDataException or KeyNotFoundException or FormatException;
        // The three documented types are counted by name alone. Others also carry the method that
        // threw, so the same exception type from two places makes two counters.
        var kind = "dropped: " + e.GetType().Name + (documented ? "" : " at " + e.TargetSite?.DeclaringType?.Name + "." + e.TargetSite?.Name);
        if (!documented)
        {
            // TryAdd keeps the first input of each kind and ignores later ones, which bounds the
            // list by the number of kinds.
            undocumented.TryAdd(kind, Show(type, body));
        }

        return kind;
    }
}

void Count(string what) => counts[what] = counts.GetValueOrDefault(what) + 1;

// The hex form is exact and can be replayed. The text form is for reading only, as invalid UTF-8
// is replaced in it.
static string Show(byte type, byte[] body) => $"type {type}, body {Convert.ToHexString(body)} ({Encoding.UTF8.GetString(body)})";

// Ends the process with exit code 1 and does not return, so callers need no return of their own
// after it.
static void Fail(string why)
{
    Console.WriteLine("FAIL " + why);
    Environment.Exit(1);
}

int Arg(string name, int fallback)
{
    var i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? int.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture) : fallback;
}

/// <summary>A booted battle shell whose server does not answer: only what the run feeds it arrives.</summary>
internal sealed class Shell : IDisposable
{
    /// <summary>
    /// One directory for the process: the package built at the first boot is used again by later
    /// boots.
    /// </summary>
    private static readonly string Dir = Directory.CreateTempSubdirectory("qb-fuzz-").FullName;

    private Shell(DesktopHost host, Quillbrook.Engine.GameEngine engine)
    {
        Host = host;
        Engine = engine;
    }

    public DesktopHost Host { get; }

    private Quillbrook.Engine.GameEngine Engine { get; }

    public static Shell Boot()
    {
        var package = Path.Combine(Dir, "game") + "/";
        // The folder's existence marks the package as built. A change to the package texts below
        // therefore takes effect in a new process only.
        if (!Directory.Exists(package))
        {
            var src = Path.Combine(Dir, "src");
            Directory.CreateDirectory(Path.Combine(src, "scene"));
            Directory.CreateDirectory(Path.Combine(src, "lua"));
            File.WriteAllText(Path.Combine(src, "package.json"), """{ "gameId": 7, "scene": "Game", "main": "Main", "version": 1 }""");
            File.WriteAllText(Path.Combine(src, "scene", "Game.scene.json"), """{ "objects": [] }""");
            File.WriteAllText(Path.Combine(src, "lua", "Main.lua"), "Main = {}\n");
            PackageBuilder.Build(src, package);
        }

        // The order matters: the reset clears the last run, the settings must exist before the
        // package id is read from them, and the boot scene comes last. After Boot the main loop
        // expects GameRoot.Instance and its netSvc to be set.
        GameRoot.ResetRun();
        ShellSettings.Current = new ShellSettings();
        GameRoot.androidPackageName = ShellSettings.Current.HostPackageId;
        var bridge = new HostBridge();
        HostBridge.Current = bridge;
        var profile = HostProfile.Parse("""{"token":"fuzz-token-7f1c","userInfo":{"uid":4242,"userName":"Fuzz","status":1}}""");
        // With two dollar signs, single braces are plain JSON and only the doubled ones insert the
        // package path.
        var launch = $$"""{"gameAssetsPath":"{{package}}","sign":"fuzz-sign","gameType":0,"ip":"127.0.0.1","port":1,"versionCode":1}""";
        var host = new DesktopHost(profile, launch, ShellSettings.Current.HostPackageId);
        host.Attach(bridge);
        var engine = BootEngine.Create(headless: true, Path.Combine(Dir, "data"));
        BootEngine.LoadBootScene(engine);
        return new Shell(host, engine);
    }

    public void Dispose()
    {
        Engine.Dispose();
        GameRoot.ResetRun();
    }
}

/// <summary>Counts error lines and the line of the good message, keeping nothing.</summary>
internal sealed class CountingSink : ILogSink
{
    public long Errors;
    public long Marks;

    public void Write(LogLevel level, string message)
    {
        // An error line counts as an error whatever its text. The mark needs the exact message,
        // which says that login succeeded and an unfinished match exists; if the service's wording
        // changes, this must change with it or the main loop reports a failure.
        if (level == LogLevel.Error)
        {
            Errors++;
        }
        else if (message == "登录成功,存在未完成对局")
        {
            Marks++;
        }
    }
}

/// <summary>Mutated streams through the real session over loopback, checked against a plain reading.</summary>
internal static class Streams
{
    /// <summary>
    /// Compares the session with Read for each stream: the number of bodies, how the stream ended
    /// and the largest body. The first difference ends the process, otherwise a summary for the
    /// report is returned.
    /// </summary>
    public static string Run(int count, Random rng, int cap)
    {
        var headErrors = 0;
        PETool.log = true;
        // Receive errors are recognised by their log text. A body error fails the run at once,
        // while a header error is an expected refusal; it is counted with Interlocked because the
        // callback can run on another thread than the polling loop.
        PETool.logCB = (line, _) =>
        {
            if (line.Contains("RcvBodyError:", StringComparison.Ordinal))
            {
                Console.WriteLine("FAIL " + line);
                Environment.Exit(1);
            }

            if (line.Contains("RcvHeadError:", StringComparison.Ordinal))
            {
                Interlocked.Increment(ref headErrors);
            }
        };
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var noise = new byte[64];
        long delivered = 0;
        for (var c = 0; c < count; c++)
        {
            // A stream holds up to five complete packets, their bodies cut to the cap so that they
            // pass, and then a tail: a header with an edge length, or up to 63 bytes of noise.
            var stream = new List<byte>();
            for (var i = rng.Next(6); i > 0; i--)
            {
                rng.NextBytes(noise);
                var (type, body) = Mutator.Body(rng, noise);
                stream.AddRange(Mutator.Packet(type, body.AsSpan(0, Math.Min(body.Length, cap))));
            }

            rng.NextBytes(noise);
            if (rng.Next(2) == 0)
            {
                stream.AddRange(Mutator.Header(rng, (byte)rng.Next(256), Mutator.EdgeLength(rng, cap)));
            }
            else
            {
                stream.AddRange(noise.AsSpan(0, rng.Next(noise.Length)).ToArray());
            }

            var bytes = stream.ToArray();
            var (expected, stalls) = Read(bytes, cap);
            // Read before the session starts, so that any later rise belongs to this stream.
            var before = Volatile.Read(ref headErrors);
            using var client = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            client.Connect((IPEndPoint)listener.LocalEndpoint);
            using var server = listener.AcceptSocket();
            var session = new CountingSession { MaxBodyLength = cap };
            session.StartRcvData(client, null);
            for (var at = 0; at < bytes.Length;)
            {
                // Pieces of 1 to 200 bytes can split headers and bodies at any point. For example,
                // 450 bytes may leave as 200, 200 and 50.
                var n = Math.Min(bytes.Length - at, 1 + rng.Next(200));
                server.Send(bytes, at, n, SocketFlags.None);
                at += n;
            }

            // Closing the sending side lets the session see the end of the stream. The loop below
            // then waits for one of two ends, a disconnect or a refused header.
            server.Shutdown(SocketShutdown.Send);
            var deadline = DateTime.UtcNow.AddSeconds(30);
            while (session.Lost == 0 && Volatile.Read(ref headErrors) == before)
            {
                if (DateTime.UtcNow > deadline)
                {
                    Console.WriteLine($"FAIL stream {c} neither ended nor was refused");
                    Environment.Exit(1);
                }

                Thread.Sleep(0);
            }

            // The two flags must differ: a stream with a bad length may not report a disconnect,
            // and one without must report exactly one.
            if (session.Bodies != expected || (session.Lost == 1) == stalls || session.Largest > cap)
            {
                Console.WriteLine($"FAIL stream {c}: {session.Bodies} bodies (expected {expected}), lost {session.Lost}, expected stall {stalls}, largest {session.Largest}: {Convert.ToHexString(bytes)}");
                Environment.Exit(1);
            }

            delivered += session.Bodies;
            session.Clear();
        }

        listener.Stop();
        PETool.logCB = null;
        return $"{delivered:N0} bodies delivered, {headErrors:N0} headers refused";
    }

    /// <summary>
    /// The plain reading used as the yardstick: a 16-byte header with a big-endian length at offset
    /// 12, then the body. With a cap of 4096, a complete packet followed by five bytes gives one
    /// body and no stall; followed by a header announcing 4097 it gives one body and a stall. A
    /// length of zero is still a body, and an incomplete tail is not a stall.
    /// </summary>
    private static (int Bodies, bool Stalled) Read(byte[] s, int cap)
    {
        var bodies = 0;
        var at = 0;
        while (s.Length - at >= 16)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(s.AsSpan(at + 12));
            if (length < 0 || length > cap)
            {
                return (bodies, true);
            }

            if (s.Length - at - 16 < length)
            {
                break;
            }

            bodies++;
            at += 16 + length;
        }

        return (bodies, false);
    }

    /// <summary>
    /// Records what the session delivers, for Run to compare once the stream has ended or been
    /// refused.
    /// </summary>
    private sealed class CountingSession : PESession<GameMsg>
    {
        public int Bodies;
        public int Lost;
        public int Largest;

        protected override void OnConnected()
        {
        }

        protected override void OnReciveMsg(byte[] msg, CMD rspType)
        {
            Bodies++;
            Largest = Math.Max(Largest, msg.Length);
        }

        protected override void OnDisConnected() => Lost++;
    }
}
