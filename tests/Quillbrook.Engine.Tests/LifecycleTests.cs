/*
 * Pins down when a behaviour's hooks run: creation, enabling, start, updates, disabling,
 * destruction and quitting. Probes write "label:Hook" into the shared journal _j, and the tests
 * change objects between or during steps and compare the entries. Several tests clear the journal
 * after setup so that only the step in question is judged. Destruction inside a scene takes effect
 * at the end of a frame, so those tests must step before checking it.
 */
using Quillbrook.Engine.Scenes;
using Quillbrook.TestSupport;

namespace Quillbrook.Engine.Tests;

[Collection(EngineCollection.Name)]
public sealed class LifecycleTests : IDisposable
{
    private readonly TestEngine _t = TestEngine.Create();
    private readonly List<string> _j = [];

    public void Dispose() => _t.Dispose();

    [Fact]
    public void Attach_creates_and_enables_at_once_then_starts_before_first_update()
    {
        var o = new SceneObject("a");
        o.AddComponent(new Probe { Journal = _j, Label = "a" });
        // No Step has run yet, so both hooks came from AddComponent itself, while Start waits for
        // the first frame.
        Assert.Equal(["a:Create", "a:Enable"], _j);

        _t.Step(0.01);
        _t.Step(0.01);
        // The first 0.01 is too short for a physics step. The second brings the total to 0.02 and
        // yields one, which runs before that frame's Update.
        Assert.Equal(["a:Create", "a:Enable", "a:Start", "a:Update", "a:LateUpdate", "a:PhysicsStep", "a:Update", "a:LateUpdate"], _j);
    }

    [Fact]
    public void Enable_and_disable_fire_only_on_real_changes_of_active_and_enabled()
    {
        var parent = new SceneObject("parent");
        var child = new SceneObject("child", parent);
        var p = child.AddComponent(new Probe { Journal = _j, Label = "c" });
        // Drops the entries from attaching, so what follows is caused by the switches alone.
        _j.Clear();

        parent.SetActive(true);      // already active
        p.Enabled = true;             // already enabled
        Assert.Empty(_j);

        // This is the one change that hides the probe. The next two calls switch off things that
        // no longer have an effect, and so add nothing.
        parent.SetActive(false);
        child.SetActive(false);      // hidden already by the parent: no second disable
        p.Enabled = false;
        parent.SetActive(true);      // child still inactive
        Assert.Equal(["c:Disable"], _j);

        child.SetActive(true);       // still disabled
        Assert.Equal(["c:Disable"], _j);
        // Parent, child and the component itself are now all on, and only this last switch
        // completes the set and fires Enable.
        p.Enabled = true;
        Assert.Equal(["c:Disable", "c:Enable"], _j);
    }

    [Fact]
    public void Inactive_objects_get_no_hooks_and_create_waits_until_first_activation()
    {
        var o = new SceneObject("o");
        // Deactivated before the component is added; otherwise Create and Enable would run at
        // once.
        o.SetActive(false);
        o.AddComponent(new Probe { Journal = _j });
        _t.RunFrames(3);
        Assert.Empty(_j);

        o.SetActive(true);
        _t.Step();
        // Only Disable follows, and the two further frames add nothing. Create is not undone by
        // deactivation.
        o.SetActive(false);
        _t.RunFrames(2);
        Assert.Equal(["p:Create", "p:Enable", "p:Start", "p:Update", "p:LateUpdate", "p:Disable"], _j);
    }

    [Fact]
    public void Behaviour_added_mid_frame_starts_before_its_first_update()
    {
        var host = new SceneObject("host");
        var late = (Probe?)null;
        host.AddComponent(new Probe
        {
            Journal = _j,
            Label = "h",
            OnUpdateDo = p =>
            {
                // The assignment happens only while late is null, so later updates do not add
                // further probes.
                late ??= p.Object.AddComponent(new Probe { Journal = _j, Label = "n" });
            },
        });
        _t.Step();
        _t.Step();

        var n = _j.Where(e => e.StartsWith("n:", StringComparison.Ordinal)).ToList();
        // The first five entries are compared, because the second step adds more once the probe is
        // running.
        Assert.Equal(["n:Create", "n:Enable", "n:Start", "n:Update", "n:LateUpdate"], n.Take(5));
        Assert.Equal(1, n.Count(e => e == "n:Start"));
    }

    [Fact]
    public void Destroy_is_deferred_to_frame_end_and_runs_disable_then_destroy_for_the_tree()
    {
        var root = new SceneObject("root");
        var child = new SceneObject("child", root);
        // The root destroys itself in its own Update, yet both objects finish the frame, including
        // LateUpdate. Teardown then takes the child before its parent.
        root.AddComponent(new Probe { Journal = _j, Label = "r", OnUpdateDo = p => p.Object.Destroy() });
        child.AddComponent(new Probe { Journal = _j, Label = "c" });
        _t.Step();

        // Skips the entries for creation and start, which come before the first Update.
        var frame = _j.SkipWhile(e => e != "r:Update").ToList();
        Assert.Equal(["r:Update", "c:Update", "r:LateUpdate", "c:LateUpdate", "c:Disable", "c:Destroy", "r:Disable", "r:Destroy"], frame);
        Assert.True(root.IsDestroyed && child.IsDestroyed);
        Assert.DoesNotContain(root, _t.Engine.Scenes.ActiveScene.Roots);
        _t.Step();
        // The extra step must add no entries, so the destroyed tree receives no more hooks.
        Assert.Equal(frame.Count, _j.SkipWhile(e => e != "r:Update").Count());
    }

    [Fact]
    public void A_behaviour_disabled_during_the_update_pass_gets_no_update_even_after_the_lists_grew()
    {
        // Created ahead of the first probe so that its lambda can reach it, but attached after it,
        // so its update comes later in the same pass.
        var later = new Probe { Journal = _j, Label = "later" };
        var first = new SceneObject("first");
        // Keeps the first frame quiet, so that both probes have started before the change happens
        // in the middle of a pass.
        var armed = false;
        first.AddComponent(new Probe
        {
            Journal = _j,
            Label = "first",
            OnUpdateDo = p =>
            {
                if (!armed)
                {
                    return;
                }

                // Enough new behaviours to grow the update list, then switch off one that comes later this pass.
                for (var i = 0; i < 200; i++)
                {
                    p.Object.AddComponent(new Probe { Label = "filler" });
                }

                later.Enabled = false;
                // Clears the action so that the fillers are added once only.
                p.OnUpdateDo = null;
            },
        });
        new SceneObject("second").AddComponent(later);
        _t.Step();
        _j.Clear();

        armed = true;
        _t.Step();
        Assert.Contains("first:Update", _j);
        Assert.DoesNotContain("later:Update", _j);
    }

    [Fact]
    public void Destroying_one_component_is_deferred_and_leaves_the_object_running()
    {
        var o = new SceneObject("o");
        var doomed = o.AddComponent(new Probe { Journal = _j, Label = "d" });
        var stays = o.AddComponent(new Probe { Journal = _j, Label = "s" });
        _t.Step();
        _j.Clear();

        doomed.Destroy();
        // GetComponent returns the first match, and doomed was added first. Once it is gone, the
        // same call returns stays.
        Assert.Same(doomed, o.GetComponent<Probe>());     // still there until the frame ends
        _t.Step();
        // Physics entries are filtered out because their number depends on the accumulated time,
        // which is not the point here.
        Assert.Equal(["d:Update", "s:Update", "d:LateUpdate", "s:LateUpdate", "d:Disable", "d:Destroy"], _j.Where(e => !e.EndsWith("PhysicsStep", StringComparison.Ordinal)));
        Assert.Same(stays, o.GetComponent<Probe>());
        Assert.DoesNotContain(doomed, o.Components);

        // A dormant object belongs to no scene, so there is no frame end to wait for: the checks
        // follow without a Step.
        var dormant = SceneObject.CreateDormant("dormant");
        var never = dormant.AddComponent(new Probe { Journal = _j, Label = "n" });
        dormant.Destroy();                                 // no scene: at once, and no hooks for what never ran
        Assert.True(dormant.IsDestroyed && never.IsDestroyed);
        Assert.DoesNotContain("n:Destroy", _j);
    }

    [Fact]
    public void Quit_sends_app_quit_to_every_live_behaviour_then_tears_down()
    {
        var a = new SceneObject("a");
        // Disabled, so it has already had its Disable. That is why quitting gives it only AppQuit
        // and Destroy.
        a.AddComponent(new Probe { Journal = _j, Label = "a" }).Enabled = false;
        var never = new SceneObject("never");
        // Inactive before the probe is added, so Create never ran, and quitting sends it neither
        // hook.
        never.SetActive(false);
        never.AddComponent(new Probe { Journal = _j, Label = "never" });
        _t.Step();
        _j.Clear();

        _t.Engine.Quit();
        Assert.Equal(["a:AppQuit", "a:Destroy"], _j);
        Assert.True(_t.Engine.HasQuit);
    }

    [Fact]
    public void A_failing_hook_is_logged_and_the_frame_goes_on()
    {
        var o = new SceneObject("bad");
        // Throws in Update. The later behaviour must still get its Update, and the failing one
        // must still get its LateUpdate in the same frame.
        o.AddComponent(new Probe { Journal = _j, Label = "b", OnUpdateDo = _ => throw new InvalidOperationException("boom") });
        o.AddComponent(new Probe { Journal = _j, Label = "ok" });
        _t.Step();

        Assert.Contains("ok:Update", _j);
        Assert.Contains("b:LateUpdate", _j);
        // The log entry names the behaviour type, the hook and the object, which is what
        // identifies the failing code.
        Assert.True(_t.LogSink.Contains("Probe.OnUpdate on 'bad' failed"));
    }
}
