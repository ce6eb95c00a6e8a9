/*
 * Declares the `demo` verb and maps its parsed command line onto one DemoOptions record. Create
 * only builds the command; DemoRun.Execute is called when the parsed command is invoked, with the
 * console streams as its output. The data directory, settings overrides and debugger options come
 * from SettingsOptions and DebugOptions, which other verbs use too, so a change there reaches
 * beyond the demo.
 */
using System.CommandLine;
using Quillbrook.App.Demo;

namespace Quillbrook.App.Commands;

/// <summary><c>quillbrook demo</c>: a battle against a bot (or a solo game) with nothing set up beforehand.</summary>
public static class DemoCommand
{
    public static Command Create()
    {
        var solo = new Option<bool>("--solo") { Description = "Play the solo sample instead of a battle" };
        var headless = new Option<bool>("--headless") { Description = "Run without a window" };
        // Has no default factory, so an absent option reads as 0, which DemoOptions.Seconds takes
        // as "until the game ends".
        var seconds = new Option<double>("--seconds") { Description = "Stop after S seconds at the latest", HelpName = "S" };
        var battleSeconds = new Option<int>("--battle-seconds") { Description = "Length of the battle", DefaultValueFactory = _ => 60 };
        var dataDir = SettingsOptions.DataDir();
        var resultFile = new Option<string?>("--result-file") { Description = "Write the run's result record (JSON) here (default: demo/result.json in the data directory)", HelpName = "F" };
        var screenshots = new Option<string?>("--screenshots") { Description = "Write match.png, game.png and result.png of the run into this folder", HelpName = "DIR" };
        var source = new Option<string?>("--source") { Description = "Play this package source folder instead of the sample (watched for hot reload)", HelpName = "DIR" };
        var command = new Command("demo", "Play a sample mini-game against a bot on a development server started in this process")
        {
            solo, headless, seconds, battleSeconds, dataDir, resultFile, screenshots, source,
        };
        // The action below reads its values through this instance's Port, Wait and Profile
        // options, so it must be the same instance that was added to the command.
        var debugging = new DebugOptions();
        debugging.AddTo(command);
        command.SetAction(result => DemoRun.Execute(
            new DemoOptions
            {
                Solo = result.GetValue(solo),
                Headless = result.GetValue(headless),
                Seconds = result.GetValue(seconds),
                BattleSeconds = result.GetValue(battleSeconds),
                DataDir = result.GetValue(dataDir) ?? SettingsOptions.DefaultDataDirectory(),
                ResultFile = result.GetValue(resultFile),
                Screenshots = result.GetValue(screenshots),
                Settings = SettingsOptions.Overrides(result),
                Source = result.GetValue(source),
                DebugPort = result.GetValue(debugging.Port),
                DebugWait = result.GetValue(debugging.Wait),
                ProfileFile = result.GetValue(debugging.Profile),
            },
            Console.Out,
            Console.Error));
        return command;
    }
}
