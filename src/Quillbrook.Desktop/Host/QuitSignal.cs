using System.Runtime.InteropServices;
using Quillbrook.Lua;

namespace Quillbrook.App.Host;

/// <summary>
/// Turns Ctrl+C and a termination request into the app's quit: the frame loop sees <see cref="Requested"/>,
/// stops, and the engine's quit runs (an unsettled battle still asks for settlement) instead of the
/// process dying mid-frame.
/// </summary>
public sealed class QuitSignal : IDisposable
{
    private readonly PosixSignalRegistration[] _registrations;
    private readonly ManualResetEventSlim _finished = new();
    private volatile bool _requested;

    private QuitSignal()
    {
        _registrations =
        [
            PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal),
            PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal),
        ];
    }

    /// <summary>True once a quit signal arrived.</summary>
    public bool Requested => _requested;

    /// <summary>Starts listening; dispose to give the signals back.</summary>
    public static QuitSignal Listen() => new();

    public void Dispose()
    {
        _finished.Set();
        foreach (var registration in _registrations)
        {
            registration.Dispose();
        }
    }

    private void OnSignal(PosixSignalContext context)
    {
        // A second signal while the first is still being handled ends the process the usual way.
        context.Cancel = !_requested;
        if (_requested)
        {
            return;
        }

        _requested = true;

        // A script stuck in a loop gets an error at its next instruction, so the frame loop sees the request. One
        // stuck inside a single library call (a pathological pattern match) cannot be stopped that way: the run ends
        // within a second all the same.
        LuaRuntime.InterruptAll();
        var code = context.Signal == PosixSignal.SIGINT ? 130 : 143;
        new Thread(() =>
        {
            if (!_finished.Wait(TimeSpan.FromMilliseconds(900)))
            {
                Console.Error.WriteLine("quillbrook: the run did not stop within a second of the signal; exiting");
                Environment.Exit(code);
            }
        })
        { IsBackground = true, Name = "quit deadline" }.Start();
    }
}
