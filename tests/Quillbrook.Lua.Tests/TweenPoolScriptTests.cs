/*
 * Checks that pooled tween objects are reused without a script noticing. Each test makes tweens
 * from Lua, drives them with engine frames of a sixtieth of a second, and forces Lua collections
 * so that dropped tweens can go back to the pool. The runner's ReusedCount, compared with an
 * earlier reading, proves that reuse took place; script globals then show whether state or
 * callbacks leaked from one tween to another. The last test runs a bubble spawner and measures
 * managed allocation per frame.
 */
using Quillbrook.Engine.Scenes;
using Quillbrook.Engine.Tweens;
using Quillbrook.Engine.UI;
using Quillbrook.Lua.Events;
using Quillbrook.Lua.Surface;
using Quillbrook.TestSupport;

namespace Quillbrook.Lua.Tests;

// The tweens scripts make come from a pool; nothing a script can do with one it holds may show that.
[Collection(EngineCollection.Name)]
public sealed class TweenPoolScriptTests : IDisposable
{
    // Bubbles as the demo spawns them: kept in a pool, each life with a grow, a drift and a fade sequence whose
    // callback puts the bubble away.
    private const string Spawner = """
        local field = SceneObject.Find("Field")
        local pool, clock, nextSpawn = {}, 0, 0
        local function Remove(b)
            b.node:KillTweens(false)
            Tweening.Kill(b.image, false)
            b.object:SetActive(false)
            pool[#pool + 1] = b
        end
        local function Spawn()
            local b = table.remove(pool)
            if not b then
                local object = SceneObject.Instantiate(proto, field)
                b = { object = object, node = object.node, image = object:GetComponent("Image") }
            end
            b.object:SetActive(true)
            b.node.localScale = Vector3(0.2, 0.2, 1)
            b.node:ScaleTo(1, 0.3):SetEase(Ease.OutBack)
            b.node:LocalMoveY(b.node.localPosition.y + 120, 1.2):SetEase(Ease.Linear)
            local fade = Sequence.New()
            fade:AppendInterval(0.8)
            fade:Append(b.image:Fade(0, 0.4))
            fade:AppendCallback(function() spawnedSteps = (spawnedSteps or 0) + 1 end)
            fade:OnComplete(function() Remove(b) end)
        end
        UpdateBeat:Add(function()
            clock = clock + Time.deltaTime
            if clock >= nextSpawn then
                Spawn()
                nextSpawn = clock + 0.3
            end
        end)
        """;

    private readonly TestEngine _engine = TestEngine.Create();
    private readonly LuaRuntime _lua = new();

    public TweenPoolScriptTests()
    {
        _lua.Start();
        EngineSurface.Register(_lua);
        // Ties the runtime to the scene, so that engine frames drive the UpdateBeat handler the
        // spawner adds.
        new SceneObject("lua").AddComponent<LuaLooper>().Bind(_lua);
        new SceneObject("A");
        new SceneObject("B");
        new SceneObject("Field");
        var proto = new SceneObject("Proto");
        proto.AddComponent<Image>();
        proto.SetActive(false);
        // The spawner clones this global, and activates each clone itself because the prototype is
        // inactive.
        _lua.SetGlobal("proto", proto);
        _engine.Step(0);
    }

    public void Dispose()
    {
        _lua.Dispose();
        _engine.Dispose();
    }

    private static TweenRunner Runner => Tweening.Runner;

    // Tweens made, finished and dropped, with full collections between, until the pool hands out reused objects.
    private void Churn()
    {
        // A round asks for five tweens, a sequence and its two steps, eight objects in all, so ten
        // rounds ask for 80. More than 20 reused ones are enough to show that the pool is at work.
        var reused = Runner.ReusedCount;
        for (var i = 0; i < 10; i++)
        {
            _lua.DoString("""
                local b = SceneObject.Find("B").node
                for i = 1, 4 do b:ScaleTo(1 + i, 0.05):OnComplete(function() churned = (churned or 0) + 1 end) end
                b:LocalMoveY(10, 0.05)
                Sequence.New():AppendInterval(0.05):AppendCallback(function() end)
                collectgarbage()
                """);
            // Five frames are about 0.083 s, longer than the 0.05 s tweens, so they have ended
            // before the next collection.
            _engine.RunFrames(5);
            _lua.DoString("collectgarbage()");
        }

        Assert.True(Runner.ReusedCount > reused + 20, "the pool must have handed out reused objects meanwhile");
    }

    [Fact]
    public void Finished_tweens_a_script_holds_answer_as_before_after_the_pool_reused_others()
    {
        // Three ways to end: run out, killed halfway, and a sequence played through. The globals
        // keep all three held while the pool works on others. Answers joins the readable state
        // into one string, so a single comparison covers it.
        _lua.DoString("""
            local a = SceneObject.Find("A").node
            heldCalls = 0
            completed = a:ScaleTo(2, 0.1):OnComplete(function() heldCalls = heldCalls + 1 end)
            killed = a:LocalMoveY(50, 0.5)
            seq = Sequence.New():Append(a:RotateTo(Vector3(0, 0, 90), 0.1)):AppendInterval(0.05)
            function Answers(t) return table.concat({ tostring(t.isDone), tostring(t.isComplete), t.elapsed, t.duration, tostring(t.isPaused) }, "|") end
            """);
        // About 0.067 s, so the kill hits the 0.5 s move while it is still running. The ten frames
        // after it take the sequence past its 0.15 s.
        _engine.RunFrames(4);
        _lua.DoString("killed:Kill()");
        _engine.RunFrames(10);
        var before = (string?)_lua.Evaluate("return Answers(completed) .. ' ' .. Answers(killed) .. ' ' .. Answers(seq) .. ' ' .. seq.stepCount");
        Assert.StartsWith("true|true|0.1", before);

        Churn();
        // A live tween on B, made once the pool is handing out reused objects. It is the one that
        // would suffer if a held, finished tween still reached into a shared object.
        _lua.DoString("""
            local b = SceneObject.Find("B").node
            b.localScale = Vector3(1, 1, 1)
            freshCalls = 0
            fresh = b:ScaleTo(3, 0.2):OnComplete(function() freshCalls = freshCalls + 1 end)
            """);
        Assert.Equal(before, _lua.Evaluate("return Answers(completed) .. ' ' .. Answers(killed) .. ' ' .. Answers(seq) .. ' ' .. seq.stepCount"));

        // Everything a script may call on a finished tween, which must reach no other tween.
        _lua.DoString("""
            for _, t in ipairs({ completed, killed, seq }) do
                t:Complete()
                t:Kill(true)
                t:SetLoops(4):SetEase(Ease.Linear):SetDelay(1)
                t:OnComplete(function() heldCalls = heldCalls + 100 end)
                t.isPaused = true
            end
            """);
        _engine.RunFrames(20);

        Assert.Equal("true|true|true", _lua.Evaluate("return tostring(completed.isPaused) .. '|' .. tostring(killed.isPaused) .. '|' .. tostring(seq.isPaused)"));
        // One call comes from the real completion; a callback set on a finished tween would add
        // 100 if it ran.
        Assert.Equal(1L, _lua.GetGlobal("heldCalls"));
        Assert.Equal(1L, _lua.GetGlobal("freshCalls"));
        // B reaching 3 shows that the Complete, Kill, delay and pause calls missed the live tween,
        // and A staying at 2 that SetLoops restarted nothing.
        Assert.Equal(3f, _engine.Engine.Scenes.Find("B")!.Node.LocalScale.X, 0.001f);
        Assert.Equal(2f, _engine.Engine.Scenes.Find("A")!.Node.LocalScale.X, 0.001f);
        Assert.Equal("false|false", _lua.Evaluate("return tostring(fresh == completed) .. '|' .. tostring(fresh == killed)"));
    }

    [Fact]
    public void A_dropped_tween_s_callbacks_never_reach_the_tween_that_reuses_its_object()
    {
        // Both are killed in the chain that makes them and kept in no variable, so the collection
        // can drop them with their callbacks unrun.
        _lua.DoString("""
            calls = {}
            local a = SceneObject.Find("A").node
            a:ScaleTo(2, 0.1):OnComplete(function() calls[#calls + 1] = "old" end):OnStepComplete(function() calls[#calls + 1] = "old step" end):Kill()
            Sequence.New():AppendInterval(0.1):AppendCallback(function() calls[#calls + 1] = "old call" end):Kill()
            collectgarbage()
            """);
        // Frames must pass between the drop and the next tweens, so that the objects are back in
        // the pool when the count is read.
        _engine.RunFrames(2);
        var reused = Runner.ReusedCount;

        _lua.DoString("""
            local a = SceneObject.Find("A").node
            a:ScaleTo(3, 0.1):OnComplete(function() calls[#calls + 1] = "new" end)
            Sequence.New():AppendInterval(0.1):AppendCallback(function() calls[#calls + 1] = "new call" end)
            """);
        _engine.RunFrames(12);

        Assert.Equal(reused + 4, Runner.ReusedCount); // the tween, the sequence and both steps: all reused objects
        // An old callback still attached to a reused object would add its own word to this list.
        Assert.Equal("new,new call", _lua.Evaluate("return table.concat(calls, ',')"));
    }

    [Fact]
    public void Released_callbacks_stop_and_an_old_tween_going_back_frees_no_newer_function()
    {
        // Held in a global, so the tween cannot go back to the pool before its callback has been
        // released.
        _lua.DoString("""
            local a = SceneObject.Find("A").node
            old = a:ScaleTo(2, 0.1):OnComplete(function() oldHits = (oldHits or 0) + 1 end)
            """);
        Assert.True(_lua.ReleaseCallbacks() >= 1);

        // The new callback gets the reference number the released one had.
        _lua.DoString("""
            local b = SceneObject.Find("B").node
            b:ScaleTo(3, 0.3):OnComplete(function() newHits = (newHits or 0) + 1 end)
            """);
        // About 0.133 s: the old tween is past its end, while the new one, 0.3 s long, still waits
        // to call its function. Dropping the old one now is the risky moment, since freeing its
        // reference number again would take the new function away.
        _engine.RunFrames(8);
        _lua.DoString("old = nil collectgarbage()");
        _engine.RunFrames(2); // the old tween goes back to the pool with its (released) callback
        _engine.RunFrames(20);

        Assert.Null(_lua.GetGlobal("oldHits"));
        Assert.Equal(1L, _lua.GetGlobal("newHits"));
        Assert.DoesNotContain(_engine.LogSink.Entries, e => e.Message.Contains("callback error", StringComparison.Ordinal));
    }

    [Fact]
    public void A_finished_sequence_kept_for_a_step_made_outside_the_pool_lets_its_functions_go()
    {
        // The table holds its values weakly, so only the two closures keep captured alive once the
        // chunk has returned. When it disappears from watch, the sequence has let both go.
        _lua.DoString("""
            watch = setmetatable({}, { __mode = "v" })
            local a = SceneObject.Find("A").node
            local captured = {}
            watch[1] = captured
            Sequence.New():Append(a:ShakePosition(0.05, 1)):AppendCallback(function() return captured end):OnComplete(function() finished = captured ~= nil end)
            """);
        Assert.Equal(true, _lua.Evaluate("return watch[1] ~= nil"));
        _engine.RunFrames(12);
        // A finalizer run by the first collection may release what only the second can then free.
        _lua.DoString("collectgarbage() collectgarbage()");

        Assert.Equal(true, _lua.GetGlobal("finished"));
        Assert.Equal(true, _lua.Evaluate("return watch[1] == nil"));
    }

    [Fact]
    public void Spawning_from_a_grown_pool_allocates_nothing_in_the_frame()
    {
        _lua.DoString(Spawner);
        _engine.RunFrames(600); // ten seconds: the bubble pool and the tween pool reach their size
        // Filled outside the measured span: the second reading is taken before Add runs, so growth
        // of the list is not counted.
        var perFrame = new List<long>();
        for (var i = 0; i < 600; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            _engine.Step(1.0 / 60);
            perFrame.Add(GC.GetAllocatedBytesForCurrentThread() - before);
        }

        // Spawns come at least 18 frames apart, so the warm-up has room for about 34. More than 40
        // finished fades prove that spawning went on while allocation was measured.
        Assert.True(_lua.GetGlobal("spawnedSteps") is long steps && steps > 40, string.Join('\n', _engine.LogSink.Entries.Select(e => e.Message).Take(5)));
        Assert.True(perFrame.All(b => b == 0), $"bytes in frames: {string.Join(' ', perFrame.Where(b => b != 0))}");
    }
}
