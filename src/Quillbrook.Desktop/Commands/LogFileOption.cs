using System.CommandLine;
using Quillbrook.Engine.Logging;

namespace Quillbrook.App.Commands;

/// <summary><c>--log-file F</c> on every verb: the engine log also goes to that file, one line per entry.</summary>
public static class LogFileOption
{
    /// <summary>The option, recursive so that it follows any verb.</summary>
    public static readonly Option<string?> Option = new("--log-file")
    {
        Description = "Also write the log to this file (appended, one line per entry)",
        HelpName = "F",
        Recursive = true,
    };

    /// <summary>Adds the file sink when the option was given; dispose the result when the verb has run.</summary>
    public static IDisposable? Attach(ParseResult result)
    {
        var path = result.GetValue(Option);
        if (string.IsNullOrEmpty(path))
        {
            return null;
        }

        var sink = new FileLogSink(path);
        Log.AddSink(sink);
        return new Detach(sink);
    }

    private sealed class Detach(FileLogSink sink) : IDisposable
    {
        public void Dispose()
        {
            Log.RemoveSink(sink);
            sink.Dispose();
        }
    }
}
