namespace Quillbrook.App.Demo;

/// <summary>What <c>quillbrook demo</c> was asked to do.</summary>
public sealed record DemoOptions
{
    /// <summary>Play the solo sample (no server, no bot).</summary>
    public bool Solo { get; init; }

    /// <summary>Run without a window; the demo closes the result window itself.</summary>
    public bool Headless { get; init; }

    /// <summary>Stop after this many seconds at the latest (0: when the game ends).</summary>
    public double Seconds { get; init; }

    /// <summary>Length of the battle the server announces.</summary>
    public int BattleSeconds { get; init; } = 60;

    /// <summary>The persistent data directory: packages, launch record, host profile and result go under demo/ in it.</summary>
    public required string DataDir { get; init; }

    /// <summary>Where to write the result record; demo/result.json in the data directory when absent.</summary>
    public string? ResultFile { get; init; }

    /// <summary>A folder for screenshots of the match, the game and the result.</summary>
    public string? Screenshots { get; init; }

    /// <summary><c>--set NAME=VALUE</c> overrides, in order.</summary>
    public IReadOnlyList<string> Settings { get; init; } = [];

    /// <summary>A package source folder to play instead of the sample (solo with <see cref="Solo"/>, else a battle).</summary>
    public string? Source { get; init; }

    /// <summary>The script debugger's port, whether to wait for it, and the profile file (see <see cref="Host.RunOptions"/>).</summary>
    public int? DebugPort { get; init; }

    /// <inheritdoc cref="DebugPort"/>
    public bool DebugWait { get; init; }

    /// <inheritdoc cref="DebugPort"/>
    public string? ProfileFile { get; init; }
}
