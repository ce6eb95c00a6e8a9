/*
 * Builds the `settings` verb, whose action passes the parsed data directory, the `--set` overrides
 * and the console's writers to Run. Run loads the settings, prints a header naming the settings
 * file, then one line per name, and returns the exit code.
 */
using System.CommandLine;
using Quillbrook.Shell;

namespace Quillbrook.App.Commands;

/// <summary><c>quillbrook settings</c>: prints the effective settings, secrets masked.</summary>
public static class SettingsCommand
{
    public static Command Create()
    {
        var dataDir = SettingsOptions.DataDir();
        var command = new Command("settings", "Print the effective settings (defaults, settings.json, --set), secrets masked") { dataDir };
        command.SetAction(result => Run(result.GetValue(dataDir), SettingsOptions.Overrides(result), Console.Out, Console.Error));
        return command;
    }

    public static int Run(string? dataDir, IReadOnlyList<string> overrides, TextWriter output, TextWriter error)
    {
        dataDir ??= SettingsOptions.DefaultDataDirectory();
        ShellSettings settings;
        try
        {
            // Loading comes before any output, so bad settings leave the output writer empty and
            // give only the error line and code 2.
            settings = ShellSettings.Load(dataDir, overrides);
        }
        catch (SettingsException e)
        {
            error.WriteLine("settings: " + e.Message);
            return 2;
        }

        // A missing file is no error here: the header just adds "(absent)".
        var file = Path.Combine(dataDir, ShellSettings.FileName);
        output.WriteLine($"# {file}{(File.Exists(file) ? "" : " (absent)")}");
        foreach (var name in ShellSettings.Names)
        {
            output.WriteLine($"{name} = {settings.Describe(name)}");
        }

        return 0;
    }
}
