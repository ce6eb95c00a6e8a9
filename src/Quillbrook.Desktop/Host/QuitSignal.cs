using System.Runtime.InteropServices;

namespace Quillbrook.App.Host;

/// <summary>
/// Turns Ctrl+C and a termination request into the app's quit: the frame loop sees <see cref="Requested"/>,
/// stops, and the engine's quit runs (an unsettled battle still asks for settlement) instead of the
/// process dying mid-frame.
/// </summary>
public sealed class QuitSignal : IDisposable
{
    private readonly PosixSignalRegistration[] _registrations;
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
        foreach (var registration in _registrations)
        {
            registration.Dispose();
        }
    }

    private void OnSignal(PosixSignalContext context)
    {
        // A second signal while the first is still being handled ends the process the usual way.
        context.Cancel = !_requested;
        _requested = true;
    }
}
