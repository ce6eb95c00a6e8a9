/*
 * Runs a private pulseaudio process whose socket and home lie in a temporary directory, so a test
 * has a sound server of its own. The constructor starts the process, waits for the socket file to
 * appear and only then points PULSE_SERVER at it, in the managed environment and in the C one.
 * Dispose clears the variable, ends the process and deletes the directory. PULSE_SERVER belongs to
 * the whole process, so a second live instance would replace the first one's address.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Quillbrook.Engine.Tests.Audio;

/// <summary>A PulseAudio server with only a null sink (a device that keeps real time), started and stopped by a test.</summary>
public sealed partial class NullSinkAudio : IDisposable
{
    private readonly Process _server;
    private readonly DirectoryInfo _runtime = Directory.CreateTempSubdirectory("qb-pulse-");

    public NullSinkAudio()
    {
        var socket = Path.Combine(_runtime.FullName, "native");
        var psi = new ProcessStartInfo("pulseaudio")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.Environment["XDG_RUNTIME_DIR"] = _runtime.FullName;
        psi.Environment["HOME"] = _runtime.FullName;
        // With -n the default start-up script is not read, so just the two -L modules load; the
        // negative idle time keeps the server up while no client is connected.
        foreach (var a in new[] { "-n", "--daemonize=no", "--exit-idle-time=-1", "--disallow-exit", "-L", "module-null-sink", "-L", $"module-native-protocol-unix auth-anonymous=1 socket={socket}" })
        {
            psi.ArgumentList.Add(a);
        }

        _server = Process.Start(psi) ?? throw new InvalidOperationException("pulseaudio did not start");
        // Both pipes are redirected and must be drained: once a pipe filled up, the server would
        // block on its own output.
        _server.OutputDataReceived += static (_, _) => { };
        _server.ErrorDataReceived += static (_, _) => { };
        _server.BeginOutputReadLine();
        _server.BeginErrorReadLine();
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!File.Exists(socket) && !_server.HasExited && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(20);
        }

        if (!File.Exists(socket))
        {
            // A constructor that throws gives the caller's using nothing to dispose, so the
            // process and directory are cleaned up here.
            Dispose();
            throw new InvalidOperationException("pulseaudio made no socket within 30 s");
        }

        // The audio library reads the C environment, which the managed setter does not touch.
        Server = "unix:" + socket;
        Environment.SetEnvironmentVariable("PULSE_SERVER", Server);
        _ = SetEnv("PULSE_SERVER", Server, 1);
    }

    public string Server { get; } = "";

    public static bool Installed => (Environment.GetEnvironmentVariable("PATH") ?? "")
        .Split(':').Any(dir => File.Exists(Path.Combine(dir, "pulseaudio")));

    public void Dispose()
    {
        Environment.SetEnvironmentVariable("PULSE_SERVER", null);
        _ = UnsetEnv("PULSE_SERVER");
        if (!_server.HasExited)
        {
            _server.Kill();
            _server.WaitForExit(5000);
        }

        _server.Dispose();
        _runtime.Delete(recursive: true);
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);

    [LibraryImport("libc", EntryPoint = "unsetenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int UnsetEnv(string name);
}
