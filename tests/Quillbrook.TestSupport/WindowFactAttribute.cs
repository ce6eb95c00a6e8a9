namespace Quillbrook.TestSupport;

/// <summary>A test that opens a real window: it gets a display from <see cref="XvfbDisplay"/> or is skipped, saying why.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    /// <summary>Checks for a display when the test is discovered.</summary>
    public WindowFactAttribute()
    {
        var reason = XvfbDisplay.UnavailableReason;
        if (reason != null)
        {
            Skip = $"No display for window tests: {reason}";
        }
    }
}
