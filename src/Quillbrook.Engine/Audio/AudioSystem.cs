using System.Runtime.CompilerServices;
using Quillbrook.Engine.Logging;
using Quillbrook.Engine.Loop;

namespace Quillbrook.Engine.Audio;

/// <summary>The audio of one engine: picks the backend and keeps it up to date once a frame.</summary>
/// <remarks>
/// Headless engines record what plays. Window engines play through the audio device; when none opens the
/// engine falls back to the silent backend and says so once — missing sound never fails a run.
/// </remarks>
public sealed class AudioSystem : IFrameSystem
{
    private static readonly ConditionalWeakTable<GameEngine, AudioSystem> Systems = [];
    private static readonly object DeviceGate = new();
    private static IAudioBackend? _device;

    private AudioSystem(GameEngine engine)
    {
        Func<double> clock = () => engine.Time.UnscaledTimeSinceStart;
        Backend = engine.Backend.Name == "headless" ? new RecordingAudioBackend(clock) : OpenDevice(clock);
        engine.Loop.AddSystem(FrameStage.FrameEnd, this);
    }

    /// <summary>The backend sources play through.</summary>
    public IAudioBackend Backend { get; private set; }

    /// <summary>The recording backend of a headless engine, or null.</summary>
    public RecordingAudioBackend? Recording => Backend as RecordingAudioBackend;

    /// <summary>The audio of an engine, set up on first use.</summary>
    public static AudioSystem Of(GameEngine engine) => Systems.GetValue(engine, static e => new AudioSystem(e));

    /// <summary>Replaces the backend (sources that play keep their state only in the new backend from their next play).</summary>
    public void UseBackend(IAudioBackend backend)
    {
        ArgumentNullException.ThrowIfNull(backend);
        Backend = backend;
    }

    /// <inheritdoc/>
    public void RunStage(FrameStage stage) => Backend.Update();

    /// <summary>
    /// Starts opening the audio device on a worker (it takes tens of ms, more when the sound system has to be
    /// probed), so that a program can open its window meanwhile; the first window engine takes the device or
    /// waits for it.
    /// </summary>
    public static Task OpenDeviceEarly() => Task.Run(EnsureDevice);

    // The device is opened once per process and shared by the engines that follow one another.
    private static IAudioBackend OpenDevice(Func<double> clock)
    {
        lock (DeviceGate)
        {
            EnsureDevice();
            return _device is RaylibAudioBackend ? _device : new SilentAudioBackend(clock);
        }
    }

    private static void EnsureDevice()
    {
        lock (DeviceGate)
        {
            if (_device is not null)
            {
                return;
            }

            var device = RaylibAudioBackend.TryOpen(out var error);
            if (device is null)
            {
                Log.Warning($"Audio: {error}; sound is off for this run");
                _device = new SilentAudioBackend(() => 0);
            }
            else
            {
                _device = device;
            }
        }
    }
}
