/*
 * Checks that CollisionCheck and TriggerCheck call the right Lua function when another object
 * touches theirs. The constructor starts a Lua runtime whose ok and bad functions append their
 * name and the names of their arguments to the global list calls. The theory sets up two
 * overlapping boxes, attaches one of the checks, steps the physics and compares that list and the
 * new log entries with the expected text.
 */
using Quillbrook.Engine.Physics2D;
using Quillbrook.Engine.Scenes;
using Quillbrook.Lua;
using Quillbrook.Lua.Surface;
using Quillbrook.Shell.Knife;
using Quillbrook.Shell.Tests.Shell;
using Quillbrook.TestSupport;

namespace Quillbrook.Shell.Tests.Knife;

/// <summary>The contact checks scripts attach, with real overlapping colliders and real script functions.</summary>
[Collection(ShellCollection.Name)]
public sealed class KnifeContactCheckTests : IDisposable
{
    private readonly TestEngine _t = TestEngine.Create();
    private readonly LuaRuntime _lua = new();

    public KnifeContactCheckTests()
    {
        _lua.Start();
        EngineSurface.Register(_lua);
        // The note function turns its arguments into text: ok called with Other and Watcher
        // appends "ok(Other Watcher)", and bad called with nothing appends "bad()". xUnit creates
        // the class anew for each case, so calls starts empty.
        _lua.DoString("""
            calls = {}
            local function note(kind)
                return function(...)
                    local names = {}
                    for i = 1, select("#", ...) do names[i] = select(i, ...).name end
                    calls[#calls + 1] = kind .. "(" .. table.concat(names, " ") .. ")"
                end
            end
            ok, bad = note("ok"), note("bad")
            """);
    }

    public void Dispose()
    {
        _lua.Dispose();
        _t.Dispose();
    }

    [Theory]
    [InlineData(false, "Enemy", "ok bad", "ok(Other)", "CollisionCheck1")]
    [InlineData(false, "Wall", "ok bad", "bad()", "CollisionCheck0")]
    [InlineData(false, "Enemy", "", "", "CollisionCheck1")] // no functions: the line is written all the same
    [InlineData(false, "Wall", "ok", "", "CollisionCheck0")]
    [InlineData(true, "Enemy", "ok bad", "ok(Other Watcher)", "")]
    [InlineData(true, "Wall", "bad", "bad(Other Watcher)", "")]
    [InlineData(true, "Enemy", "bad", "", "")]
    [InlineData(true, "Wall", "", "", "")] // nothing set: nothing happens, nothing is logged
    public void ChecksCallTheFunctionThatFitsTheOtherTagAndOnlyWhenSet(bool trigger, string otherTag, string functions, string calls, string log)
    {
        var watcher = new SceneObject("Watcher");
        watcher.AddComponent<BoxCollider2D>().Size = new(100, 100);
        watcher.GetComponent<BoxCollider2D>()!.IsTrigger = trigger;
        // The functions text lists which callbacks to set; one that is not named stays null.
        var ok = functions.Contains("ok", StringComparison.Ordinal) ? (LuaFunctionRef)_lua.Evaluate("return ok")! : null;
        var bad = functions.Contains("bad", StringComparison.Ordinal) ? (LuaFunctionRef)_lua.Evaluate("return bad")! : null;
        if (trigger)
        {
            var check = watcher.AddComponent<TriggerCheck>();
            (check.targetTag, check.successCallBack, check.failedCallBack) = ("Enemy", ok, bad);
        }
        else
        {
            var check = watcher.AddComponent<CollisionCheck>();
            (check.targetTag, check.successCallBack, check.failedCallBack) = ("Enemy", ok, bad);
        }

        // Neither object is given a position, so the two 100 by 100 boxes overlap from the first
        // step. The tag set here is what the check compares with "Enemy".
        var other = new SceneObject("Other") { Tag = otherTag };
        other.AddComponent<BoxCollider2D>().Size = new(100, 100);
        other.AddComponent<Body2D>();
        // Entries written during the setup are left out of the comparison.
        var logged = _t.LogSink.Entries.Count;

        _t.Step(0.02);
        _t.Step(0.02); // still touching: no second notice

        Assert.Equal(calls, _lua.Evaluate("return table.concat(calls, ',')"));
        // The collision check logs a line ending in 1 for a fitting tag and 0 for another, with or
        // without functions; the trigger check logs nothing.
        Assert.Equal(log, string.Join(",", _t.LogSink.Entries.Skip(logged).Select(e => e.Message)));
    }
}
