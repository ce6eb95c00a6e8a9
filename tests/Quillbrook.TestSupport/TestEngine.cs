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

    /// <summary>Runs frames until the condition holds; fails after <paramref name="maxFrames"/> frames.</summary>
    public void StepUntil(Func<bool> condition, int maxFrames = 600, double seconds = 1.0 / 60)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return;
            }

            Engine.Step(seconds);
        }

        if (!condition())
        {
            throw new TimeoutException($"The condition did not hold within {maxFrames} frames.");
        }
    }

    /// <inheritdoc />
    public void Dispose()
    {
        Log.RemoveSink(LogSink);
        Engine.Dispose();
    }
}
