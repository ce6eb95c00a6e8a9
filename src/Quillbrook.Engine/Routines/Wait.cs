namespace Quillbrook.Engine.Routines;

/// <summary>The waits a routine can yield.</summary>
public static class Wait
{
    /// <summary>Resume in the end-of-frame pass, after drawing.</summary>
    public static readonly WaitForEndOfFrame EndOfFrame = new();

    /// <summary>Resume in the next frame (the same as yielding null).</summary>
    public static readonly object? NextFrame;

    /// <summary>Resume once this many seconds of scaled time have passed.</summary>
    public static WaitSeconds Seconds(double seconds) => new(seconds);

    /// <summary>Resume in the first frame in which the condition holds.</summary>
    public static WaitUntil Until(Func<bool> condition) => new(condition);
}
