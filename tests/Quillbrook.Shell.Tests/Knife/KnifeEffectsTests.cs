/*
 * Checks the motion trail, the shake, the loading dots and the component that keeps its object
 * across scene loads. Each test attaches a component to a scene object, advances the test engine
 * by fixed steps and reads the resulting material values, positions, text or object state. Time
 * moves only through those steps, so the expected values can be worked out from the number of
 * frames.
 */
using System.Numerics;
using Quillbrook.Engine.Materials;
using Quillbrook.Engine.Rendering;
using Quillbrook.Engine.Scenes;
using Quillbrook.Engine.UI;
using Quillbrook.Shell.Knife;
using Quillbrook.Shell.Tests.Shell;
using Quillbrook.TestSupport;

namespace Quillbrook.Shell.Tests.Knife;

/// <summary>The visual helpers on the headless engine's manual clock.</summary>
[Collection(ShellCollection.Name)]
public sealed class KnifeEffectsTests : IDisposable
{
    private const float Frame = 1f / 60;
    private readonly TestEngine _t = TestEngine.Create();

    public void Dispose() => _t.Dispose();

    [Fact]
    public void TheMotionTrailFollowsAJumpASixthOfTheWayPerFrameAndAStillObjectHasNone()
    {
        var obj = new SceneObject("Blade");
        var trail = obj.AddComponent<WorldSprite>();
        var shared = new Material(Shader.Find(Shader.MotionEffectName));
        trail.Material = shared;
        var other = new Material(Shader.Register("Custom/SomethingElse"));
        var child = new SceneObject("Handle", obj);
        child.AddComponent<WorldSprite>().Material = other;
        child.SetActive(false); // hidden pictures are collected too, by shader only
        var motion = obj.AddComponent<MotionEffectScript>();

        // The first step happens before any movement, so the trail has no direction and an alpha
        // of 0. It also gives the sprite its own copy of the material, so values written for this
        // object do not reach others that use the shared one.
        _t.Step(Frame);
        var own = Assert.Single(motion.matList);
        Assert.NotSame(shared, own);
        Assert.Same(own, trail.Material);
        Assert.Equal(Vector4.Zero, own.GetVector("_MoveDir"));
        Assert.Equal(0, own.GetFloat("_alpha"));
        Assert.Equal(0.1f, own.GetFloat("_InvMaxMotion"), 5);
        Assert.Equal(Vector4.One, own.GetColor(Shader.PropertyToId("_MotionTintColor")));

        obj.Node.Position += new Vector3(20, 0, 0);
        _t.Step(Frame);
        // After a jump of 20 the followed position has covered a sixth, 3.333. The direction
        // points from the object back to it, hence x = -1, and W holds the distance left, 16.667.
        Assert.Equal(20f / 6, motion.lastPos.X, 3);
        var dir = own.GetVector("_MoveDir");
        Assert.Equal(-1, dir.X, 4);
        Assert.Equal(0, dir.Y, 4);
        Assert.Equal(20f * 5 / 6, dir.W, 3);
        Assert.Equal(1, own.GetFloat("_alpha"));

        // The child's material has another shader, so it is neither copied nor written to.
        Assert.Equal(0, other.PropertyCount);
        Assert.Same(other, child.GetComponent<WorldSprite>()!.Material);
    }

    [Fact]
    public void ADefaultShakeMovesUpTo25UnitsOnYWithoutEnd()
    {
        var obj = new SceneObject("Shaken");
        var shake = obj.AddComponent<DOShake>();
        var ys = new List<float>();
        var xs = new List<float>();
        for (var i = 0; i < 180; i++)
        {
            _t.Step(Frame);
            ys.Add(obj.Node.LocalPosition.Y);
            xs.Add(obj.Node.LocalPosition.X);
        }

        Assert.Equal(new Vector3(0, 25, 0), shake.shakeValue);
        // The extra 0.001 leaves room for float rounding at the limit of 25.
        Assert.All(ys, y => Assert.InRange(Math.Abs(y), 0, 25.001f));
        Assert.All(xs, x => Assert.Equal(0, x, 3));
        Assert.Contains(ys.Skip(120), y => Math.Abs(y) > 0.5f); // still shaking in the third second
        Assert.Null(shake.shakeTween2);
    }

    [Fact]
    public void KillShakeThenDisablingIsHarmlessAndAFreshEnableTakesTheNewValues()
    {
        var obj = new SceneObject("Shaken");
        var shake = obj.AddComponent<DOShake>();
        _t.RunFrames(10, Frame);
        shake.KillShake();
        Assert.Null(shake.shakeTween);
        shake.Enabled = false;
        // The resting place is read rather than taken as zero, since a killed shake may stop
        // anywhere on its way. The offsets further down are measured from it.
        var still = obj.Node.LocalPosition;
        _t.RunFrames(10, Frame);
        Assert.Equal(still, obj.Node.LocalPosition);

        // The new values are set while the component is disabled, so the enable that follows
        // starts a shake with them.
        shake.shakeValue = new Vector3(40, 0, 0);
        shake.rotateValue = 30;
        shake.Enabled = true;
        var xs = new List<float>();
        for (var i = 0; i < 60; i++)
        {
            _t.Step(Frame);
            xs.Add(obj.Node.LocalPosition.X - still.X);
        }

        // This second tween was null under the default values and exists now that rotateValue is
        // 30.
        Assert.NotNull(shake.shakeTween2);
        Assert.Contains(xs, x => Math.Abs(x) > 0.5f); // now along x (the direction of each shake is random)
        Assert.All(xs, x => Assert.InRange(Math.Abs(x), 0, 40.001f));
    }

    [Fact]
    public void LoadAniTypesTheDotsOverASecondAgainAndAgainUntilDestroyed()
    {
        var obj = new SceneObject("Loading", null, rectNode: true);
        var label = obj.AddComponent<Label>();
        var ani = obj.AddComponent<LoadAni>();
        var seen = new List<string>();
        for (var i = 0; i < 120; i++)
        {
            _t.Step(Frame);
            seen.Add(label.Text);
        }

        // A dot every third of a second, then over again.
        Assert.Equal(".", seen[25]);
        Assert.Equal("..", seen[45]);
        Assert.Equal(seen[25], seen[85]);
        Assert.Equal(seen[45], seen[105]);
        // Held in a local because destroying the object clears the field. That the tween is not
        // complete afterwards shows it was stopped rather than run to its end.
        var tween = ani.tween!;
        obj.Destroy();
        _t.Step(Frame);
        Assert.Null(ani.tween);
        Assert.False(tween.IsComplete);
    }

    [Fact]
    public void NotUnloadKeepsItsObjectWhenAnotherSceneReplacesTheOpenOnes()
    {
        ShellComponentTypes.Register();
        var first = _t.Engine.Scenes.LoadAsync("Knife");
        _t.StepUntil(() => first.IsDone);
        var kept = new SceneObject("Kept");
        kept.AddComponent<NotUnload>();
        // Serves as the counterpart: without an object that does get destroyed, the survival of
        // Kept would not prove that NotUnload had any effect.
        var dropped = new SceneObject("Dropped");

        // Loading takes frames to finish, so the engine is stepped until IsDone before the objects
        // are checked.
        var second = _t.Engine.Scenes.LoadAsync("AesTool");
        _t.StepUntil(() => second.IsDone);
        _t.Step(Frame);

        Assert.False(kept.IsDestroyed);
        Assert.True(dropped.IsDestroyed);
    }
}
