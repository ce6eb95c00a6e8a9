namespace Quillbrook.Engine.Routines;

/// <summary>Wait for seconds of scaled time (a time scale of 0 holds it forever). Reusable.</summary>
public sealed class WaitSeconds(double seconds)
{
    /// <summary>The seconds of scaled time to wait.</summary>
    public double Seconds { get; } = seconds;
}
