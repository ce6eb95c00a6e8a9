/*
 * Declares the `test` verb: it checks the numeric options, exiting with code 2 on a bad one, and
 * passes the package, time limit, settings overrides and debugger choice to TestRunner.Execute.
 */
using System.CommandLine;
using Quillbrook.App.Dev;

namespace Quillbrook.App.Commands;

/// <summary><c>quillbrook test PACKAGE_OR_SOURCE [--seconds S]</c>: runs a package's Lua tests headless.</summary>
public static class TestCommand
{
    public static Command Create()
    {
        var package = new Argument<string>("PACKAGE_OR_SOURCE") { Description = "A package folder (config.txt) or a package source (package.json), with tests/*.lua" };
        var seconds = new Option<double>("--seconds") { Description = "Game seconds one test may take before it fails (default 60)", HelpName = "S", DefaultValueFactory = _ => 60 };
        var battle = new Option<bool>("--battle") { Description = "Play a battle against the bot of a development server started for the run" };
        var command = new Command("test", "Run a mini-game's Lua tests headless on the manual clock") { package, seconds, battle };
        var debugging = new DebugOptions();
        // This verb leaves the profile option out, and accordingly the action reads only Port and
        // Wait.
        debugging.AddTo(command, profile: false);
        command.SetAction(result =>
        {
            var limit = result.GetValue(seconds);
            if (limit <= 0)
            {
                Console.Error.WriteLine("quillbrook test: --seconds must be above 0");
                return 2;
            }

            // A missing port is null and skips the check; 0 is allowed, as are ports up to 65535.
            if (result.GetValue(debugging.Port) is { } port && port is < 0 or > 65535)
            {
                Console.Error.WriteLine("quillbrook test: --debug-port must be a TCP port from 0 to 65535");
                return 2;
            }

            // Port and wait flag travel as one nullable pair, so without a port the whole pair is
            // null and the wait flag has no effect.
            var debug = result.GetValue(debugging.Port) is { } p ? (p, result.GetValue(debugging.Wait)) : ((int, bool)?)null;
            return TestRunner.Execute(result.GetValue(package)!, limit, SettingsOptions.Overrides(result), Console.Out, Console.Error, result.GetValue(battle), debug);
        });
        return command;
    }
}
