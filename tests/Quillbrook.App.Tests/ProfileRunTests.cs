/*
 * Plays a short headless demo battle with profiling on, then reads the trace back as JSON and
 * checks its events. Names are gathered from the begin events, so the test proves that each
 * expected stage was recorded at least once, while the counts at the end check that slices are
 * closed and that there are enough frames.
 */
using System.Text.Json.Nodes;
using Quillbrook.TestSupport;

namespace Quillbrook.App.Tests;

/// <summary><c>--profile FILE</c> on a real battle: the trace a profiler UI opens.</summary>
public sealed class ProfileRunTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("qb-profile-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void A_battle_profile_holds_every_frame_with_its_stages_and_the_shells_calls_into_the_scripts()
    {
        var trace = Path.Combine(_dir, "battle.trace.json");
        var (code, output, error) = QuillbrookProcess.Run(
            "demo", "--headless", "--seconds", "60", "--battle-seconds", "3", "--data-dir", Path.Combine(_dir, "data"),
            "--result-file", Path.Combine(_dir, "result.json"), "--profile", trace);
        Assert.True(code == 0, $"exit {code}: {error}\n{output}");

        var events = JsonNode.Parse(File.ReadAllText(trace))!["traceEvents"]!.AsArray().Select(e => e!.AsObject()).ToList();
        // In the trace event format "B" begins a slice, "E" ends one and "C" is a counter sample.
        var slices = events.Where(e => (string?)e["ph"] == "B").ToList();
        var names = slices.Select(e => (string)e["name"]!).ToHashSet();
        foreach (var stage in new[] { "frame", "input", "network", "tweens", "draw", "present", "UpdateBeat", "LateUpdateBeat", "lua gc step" })
        {
            Assert.Contains(stage, names);
        }

        // The battle's calls into the main script by name, as the shell makes them.
        Assert.Contains(names, n => n.StartsWith("Main.", StringComparison.Ordinal));
        Assert.Contains(events, e => (string?)e["ph"] == "C" && (string?)e["name"] == "lua memory");
        // Equal counts mean that no slice was left open or closed twice overall; the order and
        // nesting are not compared.
        Assert.Equal(slices.Count, events.Count(e => (string?)e["ph"] == "E"));
        Assert.True(slices.Count(e => (string)e["name"]! == "frame") > 100, "a battle of 3 s runs well over 100 frames");
    }
}
