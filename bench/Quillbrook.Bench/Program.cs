/*
 * Chooses a run by an exact match on the first argument: a known name starts that hand-written run
 * with the remaining arguments (relay-floor takes none) and its result becomes the exit code.
 */
using BenchmarkDotNet.Running;

// Runs the suites picked on the command line, e.g. `dotnet run -c Release --project bench/Quillbrook.Bench -- --filter '*Frame*'`.
if (args.Length > 0 && args[0] == "net-load")
{
    return await Quillbrook.Bench.NetLoadRun.RunAsync(args[1..]);
}

if (args.Length > 0 && args[0] == "relay-floor")
{
    return await Quillbrook.Bench.RelayFloor.RunAsync();
}

if (args.Length > 0 && args[0] == "shell-frames")
{
    return await Quillbrook.Bench.ShellRuns.FramesAsync(args[1..]);
}

if (args.Length > 0 && args[0] == "frame-floor")
{
    return Quillbrook.Bench.ShellRuns.FloorFrames(args[1..]);
}

if (args.Length > 0 && args[0] == "shell-messages")
{
    return await Quillbrook.Bench.ShellRuns.MessagesAsync(args[1..]);
}

if (args.Length > 0 && args[0] == "headless-pacing")
{
    return Quillbrook.Bench.PacingRun.Run(args[1..]);
}

if (args.Length > 0 && args[0] == "headless-memory")
{
    return Quillbrook.Bench.HeadlessMemoryRun.Run(args[1..]);
}

// Reached when no name above matched, so the switcher gets the arguments whole, its own options
// such as --filter included.
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;

public partial class Program;
