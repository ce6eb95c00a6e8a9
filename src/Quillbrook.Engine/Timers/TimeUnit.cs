namespace Quillbrook.Engine.Timers;

/// <summary>The unit a time task's delay is given in.</summary>
public enum TimeUnit
{
    Millisecond = 0,
    Second = 1,
    Minute = 2,
    Hour = 3,
    Day = 4,
}
