namespace Quillbrook.Shell.Dev;

/// <summary>
/// Descriptions, argument names and types of the script surface where the bound CLR member cannot say them: tables
/// that exist only for scripts, and members whose binding differs from the CLR member of the same name. A member's
/// note is "summary", or "TYPE | summary" for a field, "a, b -> RETURNS | summary" for a method ("-" returns nothing).
/// </summary>
internal static partial class LuaApiNotes
{
    /// <summary>A parsed note.</summary>
    internal sealed record Note(string? Summary, string[]? Params, string? Type);

    internal static Note Parse(string note, bool isMethod)
    {
        int bar = note.IndexOf(" | ", StringComparison.Ordinal);
        if (bar < 0)
        {
            return new Note(note, null, null);
        }

        var head = note[..bar].Trim();
        var summary = note[(bar + 3)..].Trim();
        if (!isMethod)
        {
            return new Note(summary, null, head);
        }

        string? returns = null;
        int arrow = head.IndexOf("->", StringComparison.Ordinal);
        if (arrow >= 0)
        {
            returns = head[(arrow + 2)..].Trim();
            head = head[..arrow].Trim();
        }

        string[]? names = head.Length == 0 && arrow < 0 ? null : head.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        return new Note(summary, names, returns);
    }
}
