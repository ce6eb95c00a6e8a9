using BenchmarkDotNet.Running;

// Runs the suites picked on the command line, e.g. `dotnet run -c Release --project bench/Quillbrook.Bench -- --filter '*Frame*'`.
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);

public partial class Program;
