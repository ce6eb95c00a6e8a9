using System.Text.Json;
using System.Text.Json.Nodes;
using Quillbrook.Engine.Host;
using Quillbrook.Shell;

namespace Quillbrook.App.Host;

/// <summary>
/// The record of one run that launchers and end-to-end tests read: whether the activity finished, the
/// error and result reported to the host, the battle states seen, and every host call in order.
/// Secrets are masked before anything is written.
/// </summary>
public sealed class RunResult
{
    /// <summary>True when the shell finished the activity.</summary>
    public bool Finished { get; init; }

    /// <summary>Why the run stopped: "finished", "frames", "seconds", "signal", "window closed", "app quit" or "error".</summary>
    public string StopReason { get; init; } = "";

    /// <summary>The first gameRunError message, or null when none was sent.</summary>
    public string? GameRunError => GameRunErrors.Count > 0 ? GameRunErrors[0] : null;

    /// <summary>Every gameRunError message in order.</summary>
    public IReadOnlyList<string> GameRunErrors { get; init; } = [];

    /// <summary>The value of gameOverWithResult (1 win, 0 draw, 2 loss), or null.</summary>
    public int? GameOverWithResult { get; init; }

    /// <summary>The battle states the run went through, in order, each once per change.</summary>
    public IReadOnlyList<string> GameStatuses { get; init; } = [];

    /// <summary>Frames run.</summary>
    public int Frames { get; init; }

    /// <summary>Every host call in order, the failed ones with their error.</summary>
    public IReadOnlyList<HostCall> Calls { get; init; } = [];

    /// <summary>The record as indented JSON with every secret masked.</summary>
    public string ToJson()
    {
        var calls = new JsonArray();
        foreach (var call in Calls)
        {
            var args = new JsonArray();
            foreach (var arg in call.Arguments)
            {
                args.Add((JsonNode?)(arg switch
                {
                    null => null,
                    bool b => JsonValue.Create(b),
                    int i => JsonValue.Create(i),
                    float f => JsonValue.Create(f),
                    string s => JsonValue.Create(SecretMask.Apply(s)),
                    _ => JsonValue.Create(SecretMask.Apply(arg.ToString())),
                }));
            }

            var entry = new JsonObject
            {
                ["kind"] = call.Kind.ToString(),
                ["class"] = call.ClassName,
                ["member"] = call.Member,
                ["args"] = args,
            };
            if (call.Error is not null)
            {
                entry["error"] = SecretMask.Apply(call.Error);
            }

            calls.Add((JsonNode)entry);
        }

        var root = new JsonObject
        {
            ["finished"] = Finished,
            ["stopReason"] = StopReason,
            ["gameRunError"] = GameRunError is null ? null : SecretMask.Apply(GameRunError),
            ["gameRunErrors"] = new JsonArray([.. GameRunErrors.Select(e => (JsonNode?)JsonValue.Create(SecretMask.Apply(e)))]),
            ["gameOverWithResult"] = GameOverWithResult,
            ["gameStatuses"] = new JsonArray([.. GameStatuses.Select(s => (JsonNode?)JsonValue.Create(s))]),
            ["frames"] = Frames,
            // The process's high-water mark of resident memory so far, so that launchers and tests see what a run cost.
            ["peakWorkingSetMiB"] = PeakWorkingSet() >> 20,
            ["calls"] = calls,
        };
        return root.ToJsonString(new JsonSerializerOptions(ShellJson.Options) { WriteIndented = true });
    }

    // Linux gives the high-water mark in /proc; System.Diagnostics.Process would read the same line after loading
    // two assemblies at the run's end, where the process is at its peak.
    private static long PeakWorkingSet()
    {
        if (OperatingSystem.IsLinux())
        {
            try
            {
                foreach (var line in File.ReadLines("/proc/self/status"))
                {
                    if (line.StartsWith("VmHWM:", StringComparison.Ordinal)
                        && long.TryParse(line.AsSpan(6).Trim().TrimEnd("kB").Trim(), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var kib))
                    {
                        return kib << 10;
                    }
                }
            }
            catch (IOException)
            {
                // Fall back to the portable reading.
            }
        }

        return PortablePeakWorkingSet();
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static long PortablePeakWorkingSet() => System.Diagnostics.Process.GetCurrentProcess().PeakWorkingSet64;

    /// <summary>Writes the record to a file, creating its folder.</summary>
    public void Write(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }

        File.WriteAllText(path, ToJson());
    }
}
