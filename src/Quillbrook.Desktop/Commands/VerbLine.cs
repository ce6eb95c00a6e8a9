using System.CommandLine;
using Quillbrook.Engine.Logging;

namespace Quillbrook.App.Commands;

/// <summary>The command line both executables share: the root options, the verbs they offer and the log file.</summary>
public static class VerbLine
{
    /// <summary>Parses <paramref name="args"/> against <paramref name="verbs"/> and runs the verb; returns the exit code.</summary>
    public static int Run(string tool, string description, (string Name, Func<Command> Create)[] verbs, string[] args)
    {
        var root = new RootCommand(description);
        root.Options.Add(SettingsOptions.Set);
        root.Options.Add(LogFileOption.Option);

        // Only the verb named first is built: building every verb's options is a measurable part of start-up.
        // Anything else (no verb, root options first, a typo, help) gets them all.
        var named = args.Length > 0 && Array.Exists(verbs, v => v.Name == args[0]) ? args[0] : null;
        foreach (var (name, create) in verbs)
        {
            if (named is null || name == named)
            {
                root.Subcommands.Add(create());
            }
        }

        var parsed = root.Parse(args);
        BootTrace.Mark("command line parsed");
        IDisposable? logFile;
        try
        {
            logFile = LogFileOption.Attach(parsed);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Console.Error.WriteLine($"{tool}: cannot open the log file: {e.Message}");
            return 2;
        }

        using (logFile)
        {
            return parsed.Invoke();
        }
    }
}
