using System.Diagnostics;
using Quillbrook.Engine.Timing;

namespace Quillbrook.Engine.Tests;

public class PreciseSleepTests
{
    // Headless frames are paced with this sleep: waking early would run frames too fast, and a wrong clock or unit
    // (seconds for nanoseconds) would stall a run for ever or not wait at all.
    [Theory]
    [InlineData(0.0)]
    [InlineData(0.005)]
    [InlineData(0.030)]
    public void Wakes_at_the_moment_asked_not_before(double seconds)
    {
        var due = Stopwatch.GetTimestamp() + (long)(seconds * Stopwatch.Frequency);
        PreciseSleep.Until(due);
        var woke = Stopwatch.GetTimestamp();

        Assert.True(woke >= due, $"woke {(due - woke) * 1e6 / Stopwatch.Frequency:F0} µs early");
        Assert.True(woke - due < Stopwatch.Frequency, "slept more than a second past the moment");
    }

    [Fact]
    public void A_moment_already_past_returns_at_once()
    {
        var clock = Stopwatch.StartNew();
        PreciseSleep.Until(Stopwatch.GetTimestamp() - Stopwatch.Frequency);
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(1));
    }
}
