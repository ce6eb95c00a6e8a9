using Quillbrook.Engine;
using Quillbrook.Engine.Profiling;
using Quillbrook.Shell.Debug;

namespace Quillbrook.App.Host;

/// <summary>The script debugger (<c>--debug-port</c>), the profile file (<c>--profile</c>) and the F3 profiler overlay (<c>--dev</c>) of one run.</summary>
internal sealed class DevTools : IDisposable
{
    private static readonly TimeSpan WaitLimit = TimeSpan.FromMinutes(10);

    private ScriptDebugHost? _debug;
    private FrameProfiler? _profile;

    /// <summary>Starts what the options ask for; null when they ask for none of it.</summary>
    /// <exception cref="RunOptionsException">The profile file cannot be written or the port cannot be listened on.</exception>
    public static DevTools? Start(GameEngine engine, RunOptions options, Func<bool> keepRunning)
    {
        if (!options.Dev && options.ProfileFile is null && options.DebugPort is null)
        {
            return null;
        }

        var tools = new DevTools();
        try
        {
            if (options.ProfileFile is { } path)
            {
                tools._profile = ShellProfiling.Start(engine, path);
            }

            if (options.Dev)
            {
                ShellProfiling.AddOverlay(engine);
            }

            if (options.DebugPort is { } port)
            {
                tools._debug = ScriptDebugHost.Start(engine, port, options.DevSource, keepRunning);
                if (options.DebugWait && !tools._debug.WaitForClient(WaitLimit))
                {
                    throw new RunOptionsException($"no debugger attached to port {tools._debug.Debugger.Port} within {WaitLimit.TotalMinutes} minutes");
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Net.Sockets.SocketException)
        {
            tools.Dispose();
            throw new RunOptionsException(options.DebugPort is { } p && e is System.Net.Sockets.SocketException
                ? $"--debug-port {p}: cannot listen on 127.0.0.1:{p}: {e.Message}"
                : $"--profile {options.ProfileFile}: {e.Message}");
        }
        catch
        {
            tools.Dispose();
            throw;
        }

        return tools;
    }

    /// <inheritdoc />
    public void Dispose()
    {
        _debug?.Dispose();
        _profile?.Dispose();
    }
}
