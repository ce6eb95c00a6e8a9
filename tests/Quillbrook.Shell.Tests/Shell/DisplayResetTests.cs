using System.Diagnostics;
using System.Text.Json.Nodes;
using Quillbrook.Shell.Scripting;
using Quillbrook.TestSupport;

namespace Quillbrook.Shell.Tests.Shell;

/// <summary>
/// The window opens on an X server that resets (or, here, quits) when its last client leaves: the check that a
/// display answers must not be that last client before the window connects.
/// </summary>
public sealed class DisplayResetTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("qb-display-reset-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [WindowFact]
    public void A_window_run_opens_on_a_server_that_quits_when_its_last_client_leaves()
    {
        // -terminate: the server exits where it would reset, so a gap between two connections ends it for good.
        var start = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp", "-terminate" })
        {
            start.ArgumentList.Add(a);
        }

        using var xvfb = Process.Start(start)!;
        try
        {
            var number = xvfb.StandardOutput.ReadLineAsync();
            Assert.True(number.Wait(TimeSpan.FromSeconds(30)) && !string.IsNullOrWhiteSpace(number.Result), "Xvfb gave no display number");
            var package = Path.Combine(_dir, "game") + "/";
            PackageBuilder.Build(Path.Combine(AppContext.BaseDirectory, "samples", "solo-minimal"), package);
            var launch = Path.Combine(_dir, "launch.json");
            File.WriteAllText(launch, new JsonObject { ["gameAssetsPath"] = package }.ToJsonString());
            var result = Path.Combine(_dir, "result.json");

            var (code, output, error) = QuillbrookProcess.RunPlayerWith(
                new Dictionary<string, string> { ["DISPLAY"] = ":" + number.Result!.Trim() },
                "run", "--frames", "3", "--launch-file", launch, "--data-dir", Path.Combine(_dir, "data"), "--result-file", result);

            Assert.True(code == 0, $"exit {code}: {error}\n{output}");
            Assert.Equal(3, (int)JsonNode.Parse(File.ReadAllText(result))!["frames"]!);
        }
        finally
        {
            if (!xvfb.HasExited)
            {
                xvfb.Kill();
            }

            xvfb.WaitForExit(5000);
        }
    }
}
