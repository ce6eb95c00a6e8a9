/*
 * Declares the `new` verb: it rejects contradictory flags and hands the folder and the kind of
 * game to NewPackage.Execute.
 */
using System.CommandLine;
using Quillbrook.App.Dev;

namespace Quillbrook.App.Commands;

/// <summary><c>quillbrook new DIR [--battle|--solo]</c>: starts a mini-game package source that works as it is.</summary>
public static class NewCommand
{
    public static Command Create()
    {
        var dir = new Argument<string>("DIR") { Description = "The folder to create; its name is the game's name" };
        var battle = new Option<bool>("--battle") { Description = "A battle against another player (game id up to 1000)" };
        var solo = new Option<bool>("--solo") { Description = "A solo game (the default)" };
        var command = new Command("new", "Write a new mini-game package source that packs, runs and passes its tests") { dir, battle, solo };
        command.SetAction(result =>
        {
            // The parser accepts both flags together, so the conflict is caught here, with exit
            // code 2, before NewPackage is called.
            if (result.GetValue(battle) && result.GetValue(solo))
            {
                Console.Error.WriteLine("quillbrook new: give at most one of --battle and --solo");
                return 2;
            }

            // Only the battle flag is passed on: with neither flag it is false, which means solo,
            // so --solo matters only to the conflict check above.
            return NewPackage.Execute(result.GetValue(dir)!, result.GetValue(battle), Console.Out, Console.Error);
        });
        return command;
    }
}
