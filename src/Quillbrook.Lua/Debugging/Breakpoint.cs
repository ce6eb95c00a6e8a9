namespace Quillbrook.Lua.Debugging;

/// <summary>One line breakpoint as the client set it: where, an optional condition and an optional hit condition.</summary>
public sealed class Breakpoint
{
    internal Breakpoint(int id, string path, int line, string? condition, string? hitCondition)
    {
        Id = id;
        Path = path;
        Line = line;
        Condition = string.IsNullOrWhiteSpace(condition) ? null : condition;
        HitRule = HitRule.Parse(hitCondition);
    }

    /// <summary>The id the client knows it by.</summary>
    public int Id { get; }

    /// <summary>The source file as the client names it.</summary>
    public string Path { get; }

    /// <summary>The line, from 1.</summary>
    public int Line { get; }

    /// <summary>A Lua expression evaluated in the frame; the breakpoint stops only when it is true.</summary>
    public string? Condition { get; }

    /// <summary>When to stop by the number of hits (after the condition held).</summary>
    public HitRule HitRule { get; }

    /// <summary>Times the line was reached with the condition true.</summary>
    public int Hits { get; internal set; }
}
