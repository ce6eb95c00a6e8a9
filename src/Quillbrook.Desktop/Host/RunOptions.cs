namespace Quillbrook.App.Host;

/// <summary>What <c>quillbrook run</c> was asked to do.</summary>
public sealed record RunOptions
{
    /// <summary>What starts the lines the run prints on standard error ("quillbrook run", "demo").</summary>
    public string Verb { get; init; } = "quillbrook run";

    /// <summary>The launch record text (the activity's data string).</summary>
    public string? Launch { get; init; }

    /// <summary>A file holding the launch record text.</summary>
    public string? LaunchFile { get; init; }

    /// <summary>The host profile file; the built-in development profile when absent.</summary>
    public string? HostProfile { get; init; }

    /// <summary>The persistent data directory; the engine's default when absent.</summary>
    public string? DataDir { get; init; }

    /// <summary>Run without a window.</summary>
    public bool Headless { get; init; }

    /// <summary>Stop after this many frames (0: no limit).</summary>
    public int Frames { get; init; }

    /// <summary>Stop after this many seconds of frame time (0: no limit).</summary>
    public double Seconds { get; init; }

    /// <summary>The host reports a debug build.</summary>
    public bool Debug { get; init; }

    /// <summary>Where to write the result record.</summary>
    public string? ResultFile { get; init; }

    /// <summary>Where to write a screenshot.</summary>
    public string? Screenshot { get; init; }

    /// <summary>The frame after which the screenshot is taken (0: the last frame).</summary>
    public int ScreenshotFrame { get; init; }

    /// <summary><c>--set NAME=VALUE</c> overrides, in order.</summary>
    public IReadOnlyList<string> Settings { get; init; } = [];

    /// <summary>Called after every frame with the engine and the frame count (a launcher's own screenshots or clicks).</summary>
    public Action<Quillbrook.Engine.GameEngine, int>? AfterFrame { get; init; }

    /// <summary>Development tools: the script-error overlay and, with <see cref="DevSource"/>, hot reload.</summary>
    public bool Dev { get; init; }

    /// <summary>The package's source folder that <see cref="Dev"/> watches and re-packs on a change.</summary>
    public string? DevSource { get; init; }

    /// <summary>The script debugger's TCP port on 127.0.0.1 (0: any free port), or null for none.</summary>
    public int? DebugPort { get; init; }

    /// <summary>Hold the start until a debugger has attached and configured its breakpoints.</summary>
    public bool DebugWait { get; init; }

    /// <summary>Where to write the frames' profile (Chrome trace JSON), or null.</summary>
    public string? ProfileFile { get; init; }
}
