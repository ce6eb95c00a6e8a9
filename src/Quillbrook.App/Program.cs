using System.CommandLine;
using Quillbrook.App.Commands;

namespace Quillbrook.App;

/// <summary>The `quillbrook` command. Each verb lives in its own file under Commands/ and is added with one line.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var root = new RootCommand("Quillbrook: the client shell of one-against-one mini-game battles.");
        root.Options.Add(SettingsOptions.Set);
        root.Subcommands.Add(ViewCommand.Create());
        root.Subcommands.Add(PackCommand.Create());
        root.Subcommands.Add(ServerCommand.Create());
        root.Subcommands.Add(RunCommand.Create());
        root.Subcommands.Add(SettingsCommand.Create());
        return root.Parse(args).Invoke();
    }
}
