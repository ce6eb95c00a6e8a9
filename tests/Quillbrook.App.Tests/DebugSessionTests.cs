using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.Json.Nodes;
using Quillbrook.Engine;
using Quillbrook.Engine.Assets;
using Quillbrook.TestSupport;

namespace Quillbrook.App.Tests;

/// <summary>A debugger attached to <c>quillbrook demo</c> over loopback, as an editor attaches.</summary>
public sealed class DebugSessionTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("qb-debug-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    // Breakpoint lines are found by their text, so the samples can change around them.
    private static int LineOf(string file, string text) =>
        1 + Array.FindIndex(File.ReadAllLines(file), l => l.Contains(text, StringComparison.Ordinal)) is var n and > 0
            ? n
            : throw new InvalidOperationException($"no line holding '{text}' in {file}");

    private static JsonArray Lines(params int[] lines) => [.. lines.Select(l => (JsonNode)new JsonObject { ["line"] = l })];

    private static void SetBreakpoints(DapClient c, string path, params int[] lines) =>
        c.Request("setBreakpoints", new JsonObject { ["source"] = new JsonObject { ["path"] = path }, ["breakpoints"] = Lines(lines) });

    [Fact]
    public void Breakpoints_in_the_sample_source_stop_the_solo_demo_before_and_after_its_script_loads()
    {
        var port = LoopbackPort.Free();
        var main = Path.Combine(AppContext.BaseDirectory, "samples", "solo-stack", "lua", "Main.lua");
        var result = Path.Combine(_dir, "result.json");
        var demo = Task.Run(() => QuillbrookProcess.Run(
            "demo", "--solo", "--headless", "--seconds", "60", "--data-dir", Path.Combine(_dir, "data"), "--result-file", result,
            "--debug-port", port.ToString(), "--debug-wait"));

        using (var c = DapClient.Connect(port, TimeSpan.FromSeconds(60)))
        {
            // Set while the run waits, before the package is even loaded: top-level code of the main script.
            var topLevel = LineOf(main, "local BaseY = -640");
            c.Start((main, Lines(topLevel)));
            Assert.Equal("breakpoint", (string)c.WaitEvent("stopped", TimeSpan.FromSeconds(60))["reason"]!);
            var top = c.Request("stackTrace", new JsonObject { ["threadId"] = 1 })["stackFrames"]![0]!;
            Assert.Equal(topLevel, (int)top["line"]!);
            Assert.Equal(main, (string)top["source"]!["path"]!);
            Assert.Equal("\"stack.best\"", (string)c.Scope((int)top["id"]!, "Locals")["BestKey"]["value"]!);

            // The frame event: a table field, a bound object's properties, a step and an evaluate.
            var tick = LineOf(main, "local m = self.moving");
            SetBreakpoints(c, main, tick);
            c.Request("continue");
            c.WaitEvent("stopped");
            var (frame, line, _) = c.TopFrame();
            Assert.Equal(tick, line);
            var self = c.Variables((int)c.Scope(frame, "Locals")["self"]["variablesReference"]!);
            Assert.Equal("false", (string)self["over"]["value"]!);
            var moving = c.Variables((int)self["moving"]["variablesReference"]!);
            Assert.Equal("600", (string)moving["w"]["value"]!);
            var node = c.Variables((int)moving["node"]["variablesReference"]!);
            Assert.Contains("sizeDelta", node.Keys);

            c.Request("next", new JsonObject { ["threadId"] = 1 });
            c.WaitEvent("stopped");
            (frame, line, _) = c.TopFrame();
            Assert.Equal(tick + 1, line);
            Assert.Equal("600", (string)c.Request("evaluate", new JsonObject { ["expression"] = "m.w", ["frameId"] = frame })["result"]!);

            SetBreakpoints(c, main);
            c.Request("continue");
            c.Request("disconnect");
        }

        var (code, output, error) = demo.GetAwaiter().GetResult();
        Assert.True(code == 0, $"exit {code}: {error}\n{output}");
        Assert.True(JsonNode.Parse(File.ReadAllText(result))!["finished"]!.GetValue<bool>(), error);
    }

    [Fact]
    public void The_test_verb_stops_in_a_test_file_and_steps_into_the_package_module_it_requires()
    {
        var port = LoopbackPort.Free();
        var source = Path.Combine(AppContext.BaseDirectory, "samples", "solo-stack");
        var testFile = Path.Combine(source, "tests", "stack.lua");
        var run = Task.Run(() => QuillbrookProcess.Run("test", source, "--debug-port", port.ToString(), "--debug-wait"));

        using (var c = DapClient.Connect(port, TimeSpan.FromSeconds(60)))
        {
            c.Start((testFile, Lines(5)));
            c.WaitEvent("stopped", TimeSpan.FromSeconds(60));
            var top = c.Request("stackTrace", new JsonObject { ["threadId"] = 1 })["stackFrames"]![0]!;
            Assert.Equal((5, testFile), ((int)top["line"]!, (string)top["source"]!["path"]!));

            c.Request("stepIn", new JsonObject { ["threadId"] = 1 });
            c.WaitEvent("stopped");
            top = c.Request("stackTrace", new JsonObject { ["threadId"] = 1 })["stackFrames"]![0]!;
            Assert.Equal(Path.Combine(source, "lua", "Tower.lua"), (string)top["source"]!["path"]!);
            Assert.Equal("100", (string)c.Scope((int)top["id"]!, "Locals")["x"]["value"]!);

            c.Request("setBreakpoints", new JsonObject { ["source"] = new JsonObject { ["path"] = testFile }, ["breakpoints"] = new JsonArray() });
            c.Request("continue");

            // The tests then run to their end, and the server says the session is over.
            c.WaitEvent("terminated", TimeSpan.FromSeconds(60));
        }

        var (code, output, error) = run.GetAwaiter().GetResult();
        Assert.True(code == 0, $"exit {code}: {error}\n{output}");
        Assert.Contains("0 failed", output);
    }

    [Fact]
    public void A_battle_stopped_at_a_breakpoint_for_seconds_still_ends_with_its_result()
    {
        var port = LoopbackPort.Free();
        var main = Path.Combine(AppContext.BaseDirectory, "samples", "battle-bubbles", "lua", "Main.lua");
        var result = Path.Combine(_dir, "result.json");
        var demo = Task.Run(() => QuillbrookProcess.Run(
            "demo", "--headless", "--seconds", "100", "--battle-seconds", "4", "--data-dir", Path.Combine(_dir, "data"),
            "--result-file", result, "--debug-port", port.ToString()));

        using (var c = DapClient.Connect(port, TimeSpan.FromSeconds(60)))
        {
            var tick = LineOf(main, "if Input.backPressed then");
            c.Start((main, Lines(tick)));
            c.WaitEvent("stopped", TimeSpan.FromSeconds(60));
            Assert.Equal(tick, c.TopFrame().Line);
            Thread.Sleep(TimeSpan.FromSeconds(8));
            SetBreakpoints(c, main);
            c.Request("continue");
            c.Request("disconnect");
        }

        var (code, output, error) = demo.GetAwaiter().GetResult();
        Assert.True(code == 0, $"exit {code}: {error}\n{output}");
        var record = JsonNode.Parse(File.ReadAllText(result))!;
        Assert.True(record["finished"]!.GetValue<bool>(), error);
        Assert.Equal(2, record["gameOverWithResult"]!.GetValue<int>());
    }

    [WindowFact]
    public void While_stopped_the_window_keeps_drawing_its_last_frame_and_follows_a_resize()
    {
        var port = LoopbackPort.Free();
        var main = Path.Combine(AppContext.BaseDirectory, "samples", "solo-stack", "lua", "Main.lua");
        var start = QuillbrookProcess.StartInfo(
            "demo", "--solo", "--seconds", "60", "--data-dir", Path.Combine(_dir, "data"), "--debug-port", port.ToString(), "--debug-wait");
        start.Environment["DISPLAY"] = XvfbDisplay.Display;
        using var demo = Process.Start(start)!;
        var output = demo.StandardOutput.ReadToEndAsync();
        var error = demo.StandardError.ReadToEndAsync();
        try
        {
            using var c = DapClient.Connect(port, TimeSpan.FromSeconds(60));
            var tick = LineOf(main, "local m = self.moving");
            c.Start((main, Lines(tick)));
            c.WaitEvent("stopped", TimeSpan.FromSeconds(60));

            // This run's own window (both conditions: by default xdotool takes either, and other tests' windows of
            // the same title come and go on the display).
            var window = X("xdotool", "search", "--all", "--onlyvisible", "--pid", demo.Id.ToString(), "--name", "Quillbrook")
                .Split('\n', StringSplitOptions.RemoveEmptyEntries).Single();
            // The stop is announced before the stopped loop's first frame is on screen: grab until it is. The banner
            // that waited for the debugger is on the same strip, shorter.
            var before = GrabUntil(window, "before.png", HasPausedBanner);
            Assert.True(HasPausedBanner(before), $"the stopped window shows its banner over the last frame (text to x={BannerEnd(before)})");

            // A resize is an event the stopped loop has to take and draw for.
            X("xdotool", "windowsize", window, "360", "640");
            // The display keeps the old picture's corner in a shrunk window, banner and all: only the whole frame
            // scaled to the new size shows that the stopped loop drew again.
            var after = GrabUntil(window, "after.png", t => (t.Width, t.Height) == (360, 640) && HasBanner(t) && ScaledNotCut(before, t));
            Assert.Equal((360, 640), (after.Width, after.Height));
            Assert.True(HasBanner(after), "the banner is drawn again at the new size");
            Assert.True(ScaledNotCut(before, after), "the stopped window drew its last frame again at the new size");
            Assert.Equal(tick, c.TopFrame().Line);

            c.Request("setBreakpoints", new JsonObject { ["source"] = new JsonObject { ["path"] = main }, ["breakpoints"] = new JsonArray() });
            c.Request("continue");
            c.Request("disconnect");
            Assert.True(demo.WaitForExit(TimeSpan.FromSeconds(120)), "the demo did not end");
            Assert.True(demo.ExitCode == 0, $"exit {demo.ExitCode}: {error.Result}\n{output.Result}");
        }
        finally
        {
            if (!demo.HasExited)
            {
                demo.Kill(entireProcessTree: true);
            }
        }
    }

    // A loaded machine can take seconds to put a frame on screen; a window that never shows it still fails.
    private Texture GrabUntil(string window, string name, Func<Texture, bool> shown)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(15);
        while (true)
        {
            var picture = Grab(window, name);
            if (shown(picture) || DateTime.UtcNow > deadline)
            {
                return picture;
            }

            Thread.Sleep(200);
        }
    }

    private Texture Grab(string window, string name)
    {
        var path = Path.Combine(_dir, name);
        X("import", "-window", window, path);
        return Texture.Load(path);
    }

    // Below the banner, the picture matches the earlier one scaled to its size far better than the earlier one's
    // top-left corner.
    private static bool ScaledNotCut(Texture earlier, Texture later)
    {
        int scaled = 0, cut = 0;
        for (int y = 40; y < later.Height; y += 4)
        {
            for (int x = 0; x < later.Width; x += 4)
            {
                var p = later.GetPixel(x, y);
                scaled += Differs(p, earlier.GetPixel(x * earlier.Width / later.Width, y * earlier.Height / later.Height)) ? 1 : 0;
                cut += Differs(p, earlier.GetPixel(x, y)) ? 1 : 0;
            }
        }

        return scaled * 4 < cut;
    }

    private static bool Differs(Color a, Color b) => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) > 90;

    // The banner is yellow text on a dark strip along the top of the picture.
    private static bool HasBanner(Texture t) => BannerEnd(t) >= 0;

    // At the window's first size the paused banner's text ends near x=405, the one that waited for the debugger
    // ("Waiting for a debugger on port N") near x=285.
    private static bool HasPausedBanner(Texture t) => BannerEnd(t) > 345;

    // The rightmost column of banner text, or -1.
    private static int BannerEnd(Texture t)
    {
        var end = -1;
        for (int y = 0; y < 28 && y < t.Height; y++)
        {
            for (int x = end + 1; x < t.Width; x++)
            {
                var p = t.GetPixel(x, y);
                if (p.R > 200 && p.G > 200 && p.B < 80)
                {
                    end = x;
                }
            }
        }

        return end;
    }

    private static string X(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.Environment["DISPLAY"] = XvfbDisplay.Display;
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        // A grab of a window that goes away under it can hang: bounded, so the test fails instead of the run.
        using var p = Process.Start(start)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(30)))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail($"{program} {string.Join(' ', args)} did not end in 30 s");
        }

        Assert.True(p.ExitCode == 0, $"{program} {string.Join(' ', args)}: {error.Result}");
        return output.Result;
    }
}
