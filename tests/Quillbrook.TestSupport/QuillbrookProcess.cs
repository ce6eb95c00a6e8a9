using System.Diagnostics;

namespace Quillbrook.TestSupport;

/// <summary>Runs the built <c>quillbrook</c> or <c>quillbrook-player</c> program as a child process, the way a launcher would.</summary>
public static class QuillbrookProcess
{
    /// <summary>Runs the developer's <c>quillbrook</c>.</summary>
    public static (int Code, string Out, string Error) Run(params string[] args) => Start("quillbrook", args);

    /// <summary>Runs <c>quillbrook-player</c>, the executable a host ships.</summary>
    public static (int Code, string Out, string Error) RunPlayer(params string[] args) => Start("quillbrook-player", args);

    /// <summary>Runs <c>quillbrook-player</c> with these environment variables set (a display of the test's own, say).</summary>
    public static (int Code, string Out, string Error) RunPlayerWith(IReadOnlyDictionary<string, string> environment, params string[] args) =>
        Start("quillbrook-player", args, environment);

    /// <summary>How to start the built quillbrook with the arguments, its output redirected (for tests that talk to it while it runs).</summary>
    public static ProcessStartInfo StartInfo(params string[] args) => StartInfoFor("quillbrook", args, null);

    private static ProcessStartInfo StartInfoFor(string program, string[] args, IReadOnlyDictionary<string, string>? environment)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, program + ".dll"));
        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
        {
            start.Environment[name] = value;
        }

        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        return start;
    }

    private static (int Code, string Out, string Error) Start(string program, string[] args, IReadOnlyDictionary<string, string>? environment = null)
    {
        using var process = Process.Start(StartInfoFor(program, args, environment))!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(120)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException(program + " " + string.Join(' ', args) + " did not end within 120 s");
        }

        return (process.ExitCode, output.Result, error.Result);
    }
}
