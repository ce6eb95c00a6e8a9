namespace Quillbrook.Engine.Routines;

/// <summary>Wait for the end-of-frame pass (after drawing, before deferred destroys).</summary>
public sealed class WaitForEndOfFrame
{
    internal WaitForEndOfFrame()
    {
    }
}
