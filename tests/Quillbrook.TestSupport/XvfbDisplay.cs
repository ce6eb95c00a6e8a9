using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Quillbrook.TestSupport;

/// <summary>
/// A display for window tests. When <c>DISPLAY</c> is set it is used as it is; otherwise, when Xvfb is installed,
/// one Xvfb per test process is started on a free display (<c>-displayfd</c> lets the server pick it) and stopped when
/// the process exits. Every window test of every test project goes through here (see <see cref="WindowFactAttribute"/>).
/// </summary>
public static class XvfbDisplay
{
    private static readonly object Gate = new();
    private static Process? _server;
    private static int _serverPid;
    private static string? _display;
    private static string? _unavailable;

    /// <summary>The display to use, or null when none can be had (then <see cref="UnavailableReason"/> says why).</summary>
    public static string? Display
    {
        get
        {
            Ensure();
            return _display;
        }
    }

    /// <summary>Why no display is available, or null when one is.</summary>
    public static string? UnavailableReason
    {
        get
        {
            Ensure();
            return _unavailable;
        }
    }

    /// <summary>Makes sure a display is up and <c>DISPLAY</c> names it, for this process and its children.</summary>
    public static void Ensure()
    {
        lock (Gate)
        {
            if (_display != null || _unavailable != null)
            {
                return;
            }

            var existing = Environment.GetEnvironmentVariable("DISPLAY");
            if (!string.IsNullOrEmpty(existing))
            {
                _display = existing;
                return;
            }

            var xvfb = FindOnPath("Xvfb");
            if (xvfb == null)
            {
                _unavailable = "DISPLAY is unset and Xvfb is not installed (apt-get install xvfb)";
                return;
            }

            try
            {
                Start(xvfb);
            }
            catch (Exception e) when (e is IOException or InvalidOperationException or System.ComponentModel.Win32Exception or TimeoutException)
            {
                _unavailable = $"Xvfb did not start: {e.Message}";
            }
        }
    }

    private static void Start(string xvfb)
    {
        // -displayfd 1: the server picks a free display and writes its number on stdout once it accepts clients.
        // A small shell watches this process and stops the server if the test run dies without cleaning up.
        const string Watch = "\"$@\" & x=$!; echo \"xvfb-pid $x\" >&2; while kill -0 $PPID 2>/dev/null && kill -0 $x 2>/dev/null; do sleep 1; done; kill $x 2>/dev/null";
        var psi = new ProcessStartInfo("/bin/sh")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "-c", Watch, "xvfb-watch", xvfb, "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp", "-noreset" })
        {
            psi.ArgumentList.Add(a);
        }

        var server = Process.Start(psi) ?? throw new InvalidOperationException("Process.Start returned null");
        server.ErrorDataReceived += static (_, e) =>
        {
            if (e.Data?.StartsWith("xvfb-pid ", StringComparison.Ordinal) == true && int.TryParse(e.Data.AsSpan(9), out var pid))
            {
                _serverPid = pid;
            }
        };
        server.BeginErrorReadLine();
        var line = server.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(30)) || string.IsNullOrWhiteSpace(line.Result))
        {
            server.Kill(entireProcessTree: true);
            throw new TimeoutException("no display number within 30 s");
        }

        _server = server;
        _display = ":" + line.Result.Trim();
        Environment.SetEnvironmentVariable("DISPLAY", _display);

        // Native code (the window library) reads the C environment, which the managed setter does not touch.
        _ = setenv("DISPLAY", _display, 1);
        AppDomain.CurrentDomain.ProcessExit += static (_, _) => Stop();
    }

    private static void Stop()
    {
        try
        {
            // Killing the shell's tree does not always reach the server, so it goes by its own id first.
            if (_serverPid > 0)
            {
                using var xvfb = Process.GetProcessById(_serverPid);
                xvfb.Kill();
            }
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            // Already gone.
        }

        try
        {
            if (_server is { HasExited: false })
            {
                _server.Kill(entireProcessTree: true);
                _server.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }
    }

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin").Split(':'))
        {
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }

    [DllImport("libc", CharSet = CharSet.Ansi)]
    private static extern int setenv(string name, string value, int overwrite);
}
