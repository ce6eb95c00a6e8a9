using Quillbrook.Engine;
using Quillbrook.Engine.Backends.Headless;
using Quillbrook.Engine.Logging;

namespace Quillbrook.TestSupport;

/// <summary>
/// A fresh headless engine for one test, with a log sink that keeps what was written. Dispose it at the end of the
/// test. Tests using it touch the process-wide current engine, so they belong to <see cref="EngineCollection"/>.
/// </summary>
public sealed class TestEngine : IDisposable
{
    private TestEngine(bool paintPixels)
    {
        Backend = new HeadlessBackend(paintPixels);
        Engine = GameEngine.Create(Backend);
        Log.AddSink(LogSink);
    }

    /// <summary>The engine (also <see cref="GameEngine.Current"/>).</summary>
    public GameEngine Engine { get; }

    /// <summary>The headless backend: input driving and recorded draws.</summary>
    public HeadlessBackend Backend { get; }

    /// <summary>What was logged while this engine ran.</summary>
    public MemoryLogSink LogSink { get; } = new();

    /// <summary>Creates a fresh current engine (the previous one shuts down).</summary>
    public static TestEngine Create(bool paintPixels = false) => new(paintPixels);

    /// <summary>Runs one frame of the given seconds.</summary>
    public void Step(double seconds = 1.0 / 60) => Engine.Step(seconds);

    /// <summary>Runs frames of the given seconds each.</summary>
    public void RunFrames(int frames, double seconds = 1.0 / 60) => Engine.RunFrames(frames, seconds);

    /// <summary>
    /// Runs frames until the condition holds. Background work (file reads, HTTP) needs real time, so between frames
    /// the thread sleeps a little; fails after <paramref name="timeoutSeconds"/> of real time.
    /// </summary>
    public void StepUntil(Func<bool> condition, double timeoutSeconds = 20, double seconds = 1.0 / 60)
    {
        var deadline = DateTime.UtcNow.AddSeconds(timeoutSeconds);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
            {
                throw new TimeoutException($"The condition did not hold within {timeoutSeconds} s.");
            }

            Engine.Step(seconds);
            if (!condition())
            {
                Thread.Sleep(1);
            }
        }
    }

    /// <inheritdoc />
    public void Dispose()
    {
        Log.RemoveSink(LogSink);
        Engine.Dispose();
    }
}
