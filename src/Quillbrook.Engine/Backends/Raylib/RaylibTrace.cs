using Raylib_cs;

namespace Quillbrook.Engine.Backends.Raylib;

/// <summary>
/// The window library's one, process-wide log level. Window, picture and audio set-up run on different threads
/// at start-up, so they set it here: a quiet stretch (the audio probe) is not undone by another thread meanwhile.
/// </summary>
public static class RaylibTrace
{
    private static readonly object Gate = new();
    private static TraceLogLevel _wanted = TraceLogLevel.Warning;
    private static int _quiet;

    /// <summary>Sets the level (applied at once, or when the current quiet stretch ends).</summary>
    public static void SetLevel(TraceLogLevel level)
    {
        lock (Gate)
        {
            _wanted = level;
            if (_quiet == 0)
            {
                Raylib_cs.Raylib.SetTraceLogLevel(level);
            }
        }
    }

    /// <summary>Runs <paramref name="action"/> with only errors printed.</summary>
    public static void Quietly(Action action)
    {
        lock (Gate)
        {
            _quiet++;
            Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        }

        try
        {
            action();
        }
        finally
        {
            lock (Gate)
            {
                if (--_quiet == 0)
                {
                    Raylib_cs.Raylib.SetTraceLogLevel(_wanted);
                }
            }
        }
    }
}
