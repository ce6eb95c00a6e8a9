namespace Quillbrook.Engine.Timing;

/// <summary>Frame time, time scale and the fixed physics step of one engine.</summary>
public sealed class Time
{
    /// <summary>The length of one physics step in seconds of scaled time.</summary>
    public const float FixedStep = 0.02f;

    // Steps that fall short of a full step only by rounding still count.
    private const double StepTolerance = 1e-9;
    private const double StepSeconds = 0.02;

    private double _accumulator;
    private float _timeScale = 1f;
    private float _delta;

    /// <summary>Scaled seconds of this frame; inside a physics step, the fixed step.</summary>
    public float DeltaTime => InPhysicsStep ? FixedStep : _delta;

    /// <summary>Real seconds of this frame, not touched by the time scale.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>How fast scaled time runs: 0 stops it (and physics), 1 is real time. Never negative.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (value < 0 || float.IsNaN(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "The time scale cannot be negative.");
            }

            _timeScale = value;
        }
    }

    /// <summary>Scaled seconds since the engine started, up to the current frame.</summary>
    public double TimeSinceStart { get; private set; }

    /// <summary>Real seconds since the engine started, up to the current frame.</summary>
    public double UnscaledTimeSinceStart { get; private set; }

    /// <summary>The physics step length (always <see cref="FixedStep"/>).</summary>
    public float FixedDeltaTime => FixedStep;

    /// <summary>Scaled time not yet consumed by physics steps; always below one step after a frame.</summary>
    public double PhysicsAccumulator => _accumulator;

    /// <summary>The number of the current frame; the first frame is 1.</summary>
    public int FrameCount { get; private set; }

    /// <summary>Physics steps run since the engine started.</summary>
    public long PhysicsStepCount { get; private set; }

    /// <summary>Frames per second the windowed loop aims at; 0 or less follows the display's vertical sync.</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>True while physics-step hooks run.</summary>
    public bool InPhysicsStep { get; internal set; }

    /// <summary>Starts a frame that lasted the given real seconds.</summary>
    internal void BeginFrame(double unscaledSeconds)
    {
        if (unscaledSeconds < 0 || double.IsNaN(unscaledSeconds))
        {
            throw new ArgumentOutOfRangeException(nameof(unscaledSeconds), unscaledSeconds, "A frame cannot last a negative time.");
        }

        FrameCount++;
        UnscaledDeltaTime = (float)unscaledSeconds;
        var scaled = unscaledSeconds * _timeScale;
        _delta = (float)scaled;
        TimeSinceStart += scaled;
        UnscaledTimeSinceStart += unscaledSeconds;
        _accumulator += scaled;
    }

    /// <summary>Takes one physics step from the accumulator when a full step is owed.</summary>
    internal bool TryTakePhysicsStep()
    {
        if (_accumulator + StepTolerance < StepSeconds)
        {
            return false;
        }

        _accumulator = Math.Max(0, _accumulator - StepSeconds);
        PhysicsStepCount++;
        return true;
    }
}
