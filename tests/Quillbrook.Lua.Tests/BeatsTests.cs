/*
 * Checks when and with which times the Lua frame events fire as the engine steps. The constructor
 * binds a runtime to a looper component and adds handlers that append to the script's list; a test
 * then steps the engine and compares the text that Seen returns. Seen also empties the list, so
 * each comparison covers only what happened since the previous call.
 */
using Quillbrook.Engine.Scenes;
using Quillbrook.Lua.Events;
using Quillbrook.TestSupport;

namespace Quillbrook.Lua.Tests;

[Collection(EngineCollection.Name)]
public sealed class BeatsTests : IDisposable
{
    private readonly TestEngine _engine = TestEngine.Create();
    private readonly LuaRuntime _lua = new();
    private readonly LuaLooper _looper;

    public BeatsTests()
    {
        _lua.Start();
        _looper = new SceneObject("lua").AddComponent<LuaLooper>();
        _looper.Bind(_lua);
        _lua.DoString("""
            seen = {}
            local function note(s) seen[#seen + 1] = s end
            local owner = { tag = "U" }
            function owner.tick(self, dt, udt) note(string.format("%s %.2f %.2f", self.tag, dt, udt)) end
            UpdateBeat:Add(owner.tick, owner)
            LateUpdateBeat:Add(function() note("L") end)
            FixedUpdateBeat:Add(function(step) note(string.format("F %.2f", step)) end)
            function Seen() local s = table.concat(seen, ",") seen = {} return s end
            """);

        // The driver starts in its first frame, after that frame's physics steps.
        _engine.Step(0);
        // Throws away what the start-up frame recorded, so that a test begins with an empty list.
        Seen();
    }

    public void Dispose()
    {
        _lua.Dispose();
        _engine.Dispose();
    }

    [Fact]
    public void Events_fire_in_frame_order_with_scaled_and_unscaled_times()
    {
        // Two physics steps of 0.02 fit into 0.05, and 0.01 is carried over to the next frame.
        _engine.Step(0.05);
        Assert.Equal("F 0.02,F 0.02,U 0.05 0.05,L", Seen());

        _engine.Engine.Time.TimeScale = 0.5f;
        // The scaled time is 0.1 × 0.5 = 0.05; with the 0.01 carried over that makes 0.06, hence
        // three physics steps.
        _engine.Step(0.1);
        Assert.Equal("F 0.02,F 0.02,F 0.02,U 0.05 0.10,L", Seen());

        _engine.Engine.Time.TimeScale = 0;
        _engine.Step(0.1);
        Assert.Equal("U 0.00 0.10,L", Seen());
    }

    [Fact]
    public void Detaching_the_driver_stops_the_events()
    {
        _engine.Step(0.02);
        Assert.NotEqual("", Seen());

        _looper.Detach();
        _engine.Step(0.1);

        Assert.Equal("", Seen());
    }

    [Fact]
    public void Handlers_removed_or_added_during_dispatch_and_a_raising_handler_leave_the_rest_running()
    {
        _lua.DoString("""
            UpdateBeat:Clear() LateUpdateBeat:Clear() FixedUpdateBeat:Clear()
            local a, b, c
            a = function() seen[#seen + 1] = "a" UpdateBeat:Remove(b) UpdateBeat:Add(c) end
            b = function() seen[#seen + 1] = "b" end
            c = function() seen[#seen + 1] = "c" end
            UpdateBeat:Add(a)
            UpdateBeat:Add(function() error("handler broke") end)
            UpdateBeat:Add(b)
            """, "Beats.lua");

        // The first handler removes b before its turn, so b does not run, and c, added during the
        // dispatch, waits for the next frame.
        _engine.Step(0.016);
        Assert.Equal("a", Seen());
        _engine.Step(0.016);
        Assert.Equal("a,c", Seen());
        Assert.Contains(_engine.LogSink.Entries, e => e.Message.Contains("UpdateBeat: Beats.lua:7: handler broke")
            && e.Message.Contains("stack traceback"));
        // The handler a runs twice and adds c both times, which leaves a, the raising handler and
        // two entries of c.
        Assert.Equal(4L, _lua.Evaluate("return UpdateBeat:Count()"));
    }

    private string? Seen() => _lua.Evaluate("return Seen()") as string;
}
