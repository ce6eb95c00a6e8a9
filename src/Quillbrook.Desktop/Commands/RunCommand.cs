/*
 * Builds the `run` verb: its options, and an action that copies their parsed values into one
 * RunOptions for ShellRun.Execute. Create only declares; the action runs later, when VerbLine
 * invokes the parsed line. The action closes over the option objects and looks each value up by
 * its object, so a new option must be created, added to the command and read in the action.
 */
using System.CommandLine;
using Quillbrook.App.Host;

namespace Quillbrook.App.Commands;

/// <summary><c>quillbrook run</c>: starts the shell under the desktop host with a launch record.</summary>
public static class RunCommand
{
    public static Command Create()
    {
        var launch = new Option<string?>("--launch") { Description = "The launch record (JSON), as the host's activity would pass it", HelpName = "JSON" };
        var launchFile = new Option<string?>("--launch-file") { Description = "A file holding the launch record", HelpName = "F" };
        var profile = new Option<string?>("--host-profile") { Description = "Host profile (JSON); the built-in development profile when absent", HelpName = "F" };
        var dataDir = SettingsOptions.DataDir();
        // WindowDriver searches the raw arguments for this exact spelling to skip loading the
        // window driver, so the two must change together.
        var headless = new Option<bool>("--headless") { Description = "Run without a window" };
        // Without the option the action reads 0, not null, so ShellRun sees `--frames 0` and no
        // `--frames` alike; `--seconds` and `--screenshot-frame` behave the same way.
        var frames = new Option<int>("--frames") { Description = "Stop after N frames", HelpName = "N" };
        var seconds = new Option<double>("--seconds") { Description = "Stop after S seconds", HelpName = "S" };
        var debug = new Option<bool>("--debug") { Description = "The host reports a debug build (more log lines)" };
        var resultFile = new Option<string?>("--result-file") { Description = "Write the run's result record (JSON) here", HelpName = "F" };
        var screenshot = new Option<string?>("--screenshot") { Description = "Write a PNG of the screen here", HelpName = "F" };
        var screenshotFrame = new Option<int>("--screenshot-frame") { Description = "Take the screenshot after frame N (default: the last)", HelpName = "N" };
        var dev = new Option<bool>("--dev") { Description = "Development tools: script errors shown over the game, F5 reloads" };
        var devSource = new Option<string?>("--dev-source") { Description = "With --dev: the package's source folder, watched and re-packed on a change", HelpName = "DIR" };
        // The name must match the `run` entry in Program's verb table, because VerbLine picks the
        // verb to build by that entry, and also the one in WindowDriver's list. `--set` and
        // `--log-file` are missing here because they are recursive options on the root.
        var command = new Command("run", "Run the shell with a launch record under the desktop host")
        {
            launch, launchFile, profile, dataDir, headless, frames, seconds, debug, resultFile, screenshot, screenshotFrame, dev, devSource,
        };
        var debugging = new DebugOptions();
        debugging.AddTo(command);
        // Dev is derived: `--dev`, `--dev-source` or `--debug-port` each turns it on, so `run
        // --debug-port 5000` gives Dev true and DebugPort 5000. `--debug-wait` or `--profile`
        // alone leaves it false.
        command.SetAction(result => ShellRun.Execute(
            new RunOptions
            {
                Launch = result.GetValue(launch),
                LaunchFile = result.GetValue(launchFile),
                HostProfile = result.GetValue(profile),
                DataDir = result.GetValue(dataDir),
                Headless = result.GetValue(headless),
                Frames = result.GetValue(frames),
                Seconds = result.GetValue(seconds),
                Debug = result.GetValue(debug),
                ResultFile = result.GetValue(resultFile),
                Screenshot = result.GetValue(screenshot),
                ScreenshotFrame = result.GetValue(screenshotFrame),
                Settings = SettingsOptions.Overrides(result),
                Dev = result.GetValue(dev) || result.GetValue(devSource) is not null || result.GetValue(debugging.Port) is not null,
                DevSource = result.GetValue(devSource),
                DebugPort = result.GetValue(debugging.Port),
                DebugWait = result.GetValue(debugging.Wait),
                ProfileFile = result.GetValue(debugging.Profile),
            },
            Console.Error));
        return command;
    }
}
