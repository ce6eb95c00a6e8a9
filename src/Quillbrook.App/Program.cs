using System.CommandLine;
using Quillbrook.App.Commands;

namespace Quillbrook.App;

/// <summary>The `quillbrook` command. Each verb lives in its own file under Commands/ and is added with one line.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        Quillbrook.Engine.Logging.BootTrace.Mark("main");
        WindowDriver.PreloadFor(args);
        (string Name, Func<Command> Create)[] verbs =
        [
            ("view", ViewCommand.Create), ("pack", PackCommand.Create), ("server", ServerCommand.Create),
            ("run", RunCommand.Create), ("settings", SettingsCommand.Create), ("api", ApiCommand.Create),
            ("demo", DemoCommand.Create), ("test", TestCommand.Create), ("new", NewCommand.Create),
        ];
        return VerbLine.Run("quillbrook", "Quillbrook: the client shell of one-against-one mini-game battles.", verbs, args);
    }
}
