namespace Quillbrook.Lua.Tests;

/// <summary>The frame's collection step: it collects what the scripts let go of, and rests while they make no garbage.</summary>
public sealed class CollectStepTests : IDisposable
{
    private readonly LuaRuntime _lua = new();

    public CollectStepTests()
    {
        _lua.Start();
        _lua.DoString("""
            function Garbage(n) for i = 1, n do local t = { i, tostring(i) } end end
            function Drop() held = nil end
            held = {}
            watch = setmetatable({ held }, { __mode = "v" })
            """);
    }

    public void Dispose() => _lua.Dispose();

    [Fact]
    public void Frames_that_make_no_garbage_run_almost_no_steps_and_frames_that_do_keep_collecting()
    {
        Assert.True(_lua.Call("Garbage", 20_000).Ok);
        Frames(400);

        // Nothing allocated, nothing released: a basic step every frame would mark and sweep the heap again and again.
        var before = _lua.CollectStepsRun;
        Frames(1_200);
        Assert.InRange(_lua.CollectStepsRun - before, 0, 120);

        // Garbage in every frame: the cycles go on and the heap stays near its live size.
        for (var i = 0; i < 1_500; i++)
        {
            Assert.True(_lua.Call("Garbage", 200).Ok);
            _lua.CollectStep();
        }

        Assert.InRange(_lua.MemoryBytes, 0, 4 << 20);
    }

    [Fact]
    public void A_table_let_go_of_without_any_allocation_is_still_collected()
    {
        Frames(400);
        var used = _lua.MemoryBytes;
        Assert.True(_lua.Call("Drop").Ok);
        Assert.Equal(used, _lua.MemoryBytes);

        // Waits for its idle bound at most, then one cycle.
        Frames(LuaRuntime.GcRestSteps + LuaRuntime.GcIdleSteps + 400);
        Assert.Equal(true, _lua.Evaluate("return watch[1] == nil"));
    }

    private void Frames(int n)
    {
        for (var i = 0; i < n; i++)
        {
            _lua.CollectStep();
        }
    }
}
