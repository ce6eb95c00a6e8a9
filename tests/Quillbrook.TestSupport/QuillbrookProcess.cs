using System.Diagnostics;

namespace Quillbrook.TestSupport;

/// <summary>Runs the built <c>quillbrook</c> program as a child process, the way a launcher would.</summary>
public static class QuillbrookProcess
{
    public static (int Code, string Out, string Error) Run(params string[] args)
    {
        using var process = Process.Start(StartInfo(args))!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(120)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("quillbrook " + string.Join(' ', args) + " did not end within 120 s");
        }

        return (process.ExitCode, output.Result, error.Result);
    }

    /// <summary>How to start the built quillbrook with the arguments, its output redirected (for tests that talk to it while it runs).</summary>
    public static ProcessStartInfo StartInfo(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "quillbrook.dll"));
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        return start;
    }
}
