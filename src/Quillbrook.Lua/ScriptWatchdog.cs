using System.Diagnostics;

namespace Quillbrook.Lua;

/// <summary>
/// One background thread for every open state: every few milliseconds it looks at each state's running call and fires
/// its time-out or interrupt (see <see cref="LuaRuntime.Watch"/>). The call path itself only counts calls, so the
/// budget costs a running script nothing until it fires.
/// </summary>
internal static class ScriptWatchdog
{
    private const int PollMs = 10;

    private static readonly List<WeakReference<LuaRuntime>> Runtimes = [];
    private static Thread? _thread;
    private static volatile bool _interruptAll;

    public static void Add(LuaRuntime runtime)
    {
        lock (Runtimes)
        {
            Runtimes.Add(new WeakReference<LuaRuntime>(runtime));
            if (_thread is null)
            {
                _thread = new Thread(Run) { IsBackground = true, Name = "Lua watchdog" };
                _thread.Start();
            }
        }
    }

    public static void Remove(LuaRuntime runtime)
    {
        lock (Runtimes)
        {
            Runtimes.RemoveAll(w => !w.TryGetTarget(out var r) || ReferenceEquals(r, runtime));
        }
    }

    public static void InterruptAll() => _interruptAll = true;

    private static void Run()
    {
        var live = new List<LuaRuntime>();
        while (true)
        {
            Thread.Sleep(PollMs);
            live.Clear();
            lock (Runtimes)
            {
                Runtimes.RemoveAll(w => !w.TryGetTarget(out _));
                foreach (var w in Runtimes)
                {
                    if (w.TryGetTarget(out var r))
                    {
                        live.Add(r);
                    }
                }
            }

            long now = Stopwatch.GetTimestamp();
            foreach (var r in live)
            {
                r.Watch(now, _interruptAll);
            }
        }
    }
}
