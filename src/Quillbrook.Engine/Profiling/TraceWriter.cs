using System.Diagnostics;
using System.Text.Json;

namespace Quillbrook.Engine.Profiling;

/// <summary>
/// Writes a Chrome trace-event file (JSON object format), which Perfetto, speedscope and chrome://tracing open:
/// nested begin/end slices on one thread and counters, streamed to disk as they happen so memory stays flat.
/// </summary>
public sealed class TraceWriter : IDisposable
{
    private readonly FileStream _file;
    private readonly Utf8JsonWriter _json;
    private readonly long _origin = Stopwatch.GetTimestamp();
    private bool _disposed;

    /// <summary>Creates (or replaces) the file; throws when it cannot be written.</summary>
    public TraceWriter(string path)
    {
        _file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, 1 << 16);
        _json = new Utf8JsonWriter(_file);
        _json.WriteStartObject();
        _json.WriteString("displayTimeUnit", "ms");
        _json.WriteStartArray("traceEvents");
        Metadata("process_name", "quillbrook");
        Metadata("thread_name", "main");
    }

    /// <summary>Events written so far.</summary>
    public long Events { get; private set; }

    /// <summary>Opens a slice on the main thread at <paramref name="timestamp"/> (a <see cref="Stopwatch"/> timestamp).</summary>
    public void Begin(string name, string category, long timestamp)
    {
        Start("B", name, category, timestamp);
        _json.WriteEndObject();
        Flushed();
    }

    /// <summary>Closes the innermost open slice.</summary>
    public void End(long timestamp)
    {
        _json.WriteStartObject();
        _json.WriteString("ph", "E");
        Common(timestamp);
        _json.WriteEndObject();
        Flushed();
    }

    /// <summary>A counter sample: one series per value.</summary>
    public void Counter(string name, long timestamp, string series, double value)
    {
        Start("C", name, "counter", timestamp);
        _json.WriteStartObject("args");
        _json.WriteNumber(series, value);
        _json.WriteEndObject();
        _json.WriteEndObject();
        Flushed();
    }

    /// <inheritdoc />
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _json.WriteEndArray();
        _json.WriteEndObject();
        _json.Flush();
        _json.Dispose();
        _file.Dispose();
    }

    private void Start(string phase, string name, string category, long timestamp)
    {
        _json.WriteStartObject();
        _json.WriteString("ph", phase);
        _json.WriteString("name", name);
        _json.WriteString("cat", category);
        Common(timestamp);
    }

    private void Common(long timestamp)
    {
        _json.WriteNumber("ts", Math.Round(Stopwatch.GetElapsedTime(_origin, timestamp).TotalMicroseconds, 1));
        _json.WriteNumber("pid", 1);
        _json.WriteNumber("tid", 1);
    }

    private void Metadata(string name, string value)
    {
        _json.WriteStartObject();
        _json.WriteString("ph", "M");
        _json.WriteString("name", name);
        _json.WriteNumber("pid", 1);
        _json.WriteNumber("tid", 1);
        _json.WriteStartObject("args");
        _json.WriteString("name", value);
        _json.WriteEndObject();
        _json.WriteEndObject();
    }

    private void Flushed()
    {
        Events++;
        if (_json.BytesPending > 1 << 15)
        {
            _json.Flush();
        }
    }
}
