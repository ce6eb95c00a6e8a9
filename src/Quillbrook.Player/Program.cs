using System.CommandLine;
using Quillbrook.App.Commands;

namespace Quillbrook.Player;

/// <summary>
/// `quillbrook-player`: what a host ships to run mini-games. Only the shell under the desktop host and its
/// settings; the development server, the pack tool and the test runner stay in `quillbrook`.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        Quillbrook.Engine.Logging.BootTrace.Mark("main");
        (string Name, Func<Command> Create)[] verbs = [("run", RunCommand.Create), ("settings", SettingsCommand.Create)];
        return VerbLine.Run("quillbrook-player", "Quillbrook player: runs a mini-game package under the desktop host.", verbs, args);
    }
}
