using System.CommandLine;

namespace Quillbrook.App.Commands;

/// <summary>The options every verb shares for the settings record: <c>--set NAME=VALUE</c> and the data directory.</summary>
public static class SettingsOptions
{
    /// <summary><c>--set NAME=VALUE</c>, repeatable, on the root command and every verb below it.</summary>
    public static readonly Option<string[]> Set = new("--set")
    {
        Description = "Override a setting for this run (repeatable), for example --set SignSecret=abc",
        HelpName = "NAME=VALUE",
        Recursive = true,
        Arity = ArgumentArity.ZeroOrMore,
        DefaultValueFactory = _ => [],
    };

    /// <summary>Makes a data-directory option for a verb (settings.json is read from there).</summary>
    public static Option<string?> DataDir() => new("--data-dir")
    {
        Description = "Persistent data directory (default ~/.local/share/quillbrook); settings.json is read from it",
        HelpName = "D",
    };

    /// <summary>The overrides given on the command line, in order.</summary>
    public static IReadOnlyList<string> Overrides(ParseResult result) => result.GetValue(Set) ?? [];

    /// <summary>The data directory a verb uses when none is given.</summary>
    public static string DefaultDataDirectory() => Quillbrook.Engine.Device.DeviceInfo.DefaultDataDirectory();
}
