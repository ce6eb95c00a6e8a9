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
        root.Subcommands.Add(ViewCommand.Create());
        root.Subcommands.Add(PackCommand.Create());
        root.Subcommands.Add(ServerCommand.Create());
        root.Subcommands.Add(RunCommand.Create());
        root.Subcommands.Add(SettingsCommand.Create());
        root.Subcommands.Add(ApiCommand.Create());
        root.Subcommands.Add(DemoCommand.Create());
        root.Subcommands.Add(TestCommand.Create());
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
