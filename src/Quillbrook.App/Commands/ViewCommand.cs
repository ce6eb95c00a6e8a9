/*
 * Declares the `view` verb and shows one scene, in a window or headless. Run picks a backend,
 * creates the engine on it and steps frames until the scene has loaded. It then runs the requested
 * frames, optionally saves a screenshot and reports how many frames were shown. Both modes share
 * this path and differ in the backend, the clock and the default frame count.
 */
using System.CommandLine;
using Quillbrook.Engine;
using Quillbrook.Engine.Backends.Headless;
using Quillbrook.Engine.Backends.Raylib;
using Quillbrook.Engine.Loop;

namespace Quillbrook.App.Commands;

/// <summary>`quillbrook view SCENE_FILE`: opens a scene file in the window (or headless) to see what it looks like.</summary>
public static class ViewCommand
{
    /// <summary>The verb with its arguments and options.</summary>
    public static Command Create()
    {
        var scene = new Argument<string>("SCENE_FILE") { Description = "A .scene.json file, or the name of a built-in scene." };
        var screenshot = new Option<string?>("--screenshot") { Description = "Write a PNG of the canvas after the last frame." };
        var frames = new Option<int?>("--frames") { Description = "Run this many frames after the scene loaded, then exit (default: until the window closes; 1 when headless)." };
        var headless = new Option<bool>("--headless") { Description = "No window: a manual clock and CPU drawing." };
        var command = new Command("view", "Open a scene file in the window.") { scene, screenshot, frames, headless };
        // Prepare returns null when the run may go on; any other result becomes the exit code and
        // Run is not called.
        command.SetAction(result => Demo.ShellScenes.Prepare(SettingsOptions.Overrides(result), Console.Error) ?? Run(
            result.GetValue(scene)!,
            result.GetValue(screenshot),
            result.GetValue(frames),
            result.GetValue(headless)));
        return command;
    }

    /// <summary>Runs the verb; returns the exit code (0 ok, 1 the scene or the window failed, 2 bad arguments).</summary>
    public static int Run(string sceneFile, string? screenshotPath, int? frames, bool headless)
    {
        // Null, meaning "not given", passes this test, so below here the count is either null or
        // at least 1.
        if (frames is < 1)
        {
            Console.Error.WriteLine("quillbrook view: --frames must be 1 or more.");
            return 2;
        }

        IPlatformBackend backend;
        try
        {
            // Headless drawing is asked to paint pixels only when a screenshot will need them.
            backend = headless ? new HeadlessBackend(paintPixels: screenshotPath != null) : new RaylibBackend();
        }
        catch (Exception e) when (e is InvalidOperationException or DllNotFoundException)
        {
            Console.Error.WriteLine($"quillbrook view: {e.Message}");
            return 1;
        }

        using var engine = GameEngine.Create(backend);
        // A file path opens that file; a plain name opens a built-in scene.
        var isFile = sceneFile.EndsWith(".json", StringComparison.OrdinalIgnoreCase) || File.Exists(sceneFile);
        // A name ending in .json counts as a file even when it does not exist, so a mistyped path
        // is not looked up as a built-in scene.
        var load = isFile ? engine.Scenes.LoadFileAsync(sceneFile) : engine.Scenes.LoadAsync(sceneFile);
        var deadline = DateTime.UtcNow.AddSeconds(30);
        // The load is driven by stepping the engine here, since Run and RunFrames are only reached
        // afterwards. The 30 seconds are wall-clock time in both modes, although a headless step
        // advances the game clock by a fixed 1/60 s without waiting.
        while (!load.IsDone && !engine.HasQuit && !backend.CloseRequested && DateTime.UtcNow < deadline)
        {
            engine.Step(headless ? 1.0 / 60 : backend.WaitForNextFrame(engine.Time.TargetFrameRate));
        }

        if (!load.IsDone || load.Error != null)
        {
            Console.Error.WriteLine($"quillbrook view: the run ended: the scene did not load: {load.Error ?? "not within 30 s"}");
            return 1;
        }

        // Frames spent loading are left out of the reported count: loaded at frame 12 and stopped
        // at frame 15, the run reports 3.
        var loadedAt = engine.Time.FrameCount;
        // Without --frames, a headless run gets 1 frame, as it has no window to close, and a
        // windowed run gets 0, meaning until the window closes.
        var toRun = frames ?? (headless ? 1 : 0);
        if (headless)
        {
            engine.RunFrames(toRun);
        }
        else
        {
            engine.Run(toRun);
        }

        if (screenshotPath != null)
        {
            // Reached after the run, so closing the window early ends a screenshot request with
            // exit code 1 if the engine has quit; without a screenshot the same ending returns 0.
            if (engine.Time.FrameCount == 0 || engine.HasQuit)
            {
                Console.Error.WriteLine("quillbrook view: no frame to take a screenshot of.");
                return 1;
            }

            engine.Backend.CaptureFrame().SavePng(screenshotPath);
            Console.WriteLine($"Screenshot written to {Path.GetFullPath(screenshotPath)}");
        }

        var shown = (engine.Time.FrameCount - loadedAt).ToString(System.Globalization.CultureInfo.InvariantCulture);
        Console.Error.WriteLine(backend.CloseRequested || engine.HasQuit
            ? $"quillbrook view: the run ended: the window was closed after {shown} frames"
            : $"quillbrook view: the run ended: {shown} frame(s) shown" + (frames is null ? string.Empty : " (--frames)"));
        return 0;
    }
}
