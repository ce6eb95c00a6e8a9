using System.Diagnostics;
using KeraLua;

// The floor: a bare Lua state running tick.lua, called once a frame at 60 Hz for `--seconds S` (default 15),
// with no window, engine or network. Prints "BARE done N" with the frame count at the end.
var seconds = 15.0;
for (var i = 0; i < args.Length; i++)
{
    if (args[i] == "--seconds")
    {
        seconds = double.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture);
    }
}

using var lua = new Lua();
if (lua.DoFile(Path.Combine(AppContext.BaseDirectory, "tick.lua")))
{
    Console.Error.WriteLine("lua: " + lua.ToString(-1));
    return 1;
}

var clock = Stopwatch.StartNew();
var frame = 0L;
var frameTicks = Stopwatch.Frequency / 60;
while (clock.Elapsed.TotalSeconds < seconds)
{
    frame++;
    lua.GetGlobal("Main");
    lua.GetField(-1, "Tick");
    lua.PushInteger(frame);
    if (lua.PCall(1, 0, 0) != LuaStatus.OK)
    {
        Console.Error.WriteLine("lua: " + lua.ToString(-1));
        return 1;
    }

    lua.Pop(1);
    var wait = (frame * frameTicks) - clock.ElapsedTicks;
    if (wait > 0)
    {
        Thread.Sleep(TimeSpan.FromTicks(wait * TimeSpan.TicksPerSecond / Stopwatch.Frequency));
    }
}

Console.WriteLine($"BARE done {frame}");
return 0;
