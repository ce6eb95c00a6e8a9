using System.CommandLine;
using Quillbrook.App.Commands;

namespace Quillbrook.App;

/// <summary>The `quillbrook` command. Each verb lives in its own file under Commands/ and is added with one line.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        Quillbrook.Engine.Logging.BootTrace.Mark("main");
        var root = new RootCommand("Quillbrook: the client shell of one-against-one mini-game battles.");
        root.Options.Add(SettingsOptions.Set);
        root.Options.Add(LogFileOption.Option);
        (string Name, Func<Command> Create)[] verbs =
        [
            ("view", ViewCommand.Create), ("pack", PackCommand.Create), ("server", ServerCommand.Create),
            ("run", RunCommand.Create), ("settings", SettingsCommand.Create), ("api", ApiCommand.Create),
            ("demo", DemoCommand.Create), ("test", TestCommand.Create), ("new", NewCommand.Create),
        ];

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
        Quillbrook.Engine.Logging.BootTrace.Mark("command line parsed");
        IDisposable? logFile;
        try
        {
            logFile = LogFileOption.Attach(parsed);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Console.Error.WriteLine($"quillbrook: cannot open the log file: {e.Message}");
            return 2;
        }

        using (logFile)
        {
            return parsed.Invoke();
        }
    }
}
