using System.Diagnostics;
using Xunit;

namespace Quillbrook.TestSupport;

/// <summary>Drives the real window under the test display with xdotool, which presses and releases a button at once.</summary>
public static class Xdotool
{
    /// <summary>Runs xdotool with the arguments; fails the test when it fails; returns what it printed.</summary>
    public static string Run(params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        using var p = Process.Start(start)!;
        var output = p.StandardOutput.ReadToEnd();
        var error = p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(20_000), "xdotool hung");
        Assert.True(p.ExitCode == 0, $"xdotool {string.Join(' ', args)}: {error}");
        return output;
    }

    /// <summary>The id of this test process's newest window.</summary>
    public static string OwnWindow() =>
        Run("search", "--sync", "--pid", Environment.ProcessId.ToString()).Split('\n', StringSplitOptions.RemoveEmptyEntries)[^1];

    /// <summary>Clicks at a world point of the 1080×1920 canvas shown in a 540×960 window.</summary>
    public static void ClickWorld(string window, float x, float y) =>
        Run("mousemove", "--window", window, ((int)(270 + (x / 2))).ToString(), ((int)(480 - (y / 2))).ToString(), "click", "1");
}
