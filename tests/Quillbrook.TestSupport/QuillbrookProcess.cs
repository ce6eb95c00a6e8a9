using System.Diagnostics;

namespace Quillbrook.TestSupport;

/// <summary>Runs the built <c>quillbrook</c> program as a child process, the way a launcher would.</summary>
public static class QuillbrookProcess
{
    public static (int Code, string Out, string Error) Run(params string[] args)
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

        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(120)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("quillbrook " + string.Join(' ', args) + " did not end within 120 s");
        }

        return (process.ExitCode, output.Result, error.Result);
    }
}
