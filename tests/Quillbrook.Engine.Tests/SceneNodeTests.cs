/*
 * Checks how scene nodes combine their local placement with their parents', how objects are looked
 * up by name or path, and how Euler angles map to rotations. The tests set local values on the
 * nodes of SceneObjects and compare the derived world values with figures worked out beforehand.
 * xUnit builds a new instance of the class for each case, so _t gives it an engine before any
 * object is made, and Dispose ends that engine.
 */
using System.Numerics;
using Quillbrook.Engine.Scenes;
using Quillbrook.TestSupport;

namespace Quillbrook.Engine.Tests;

[Collection(EngineCollection.Name)]
public sealed class SceneNodeTests : IDisposable
{
    private readonly TestEngine _t = TestEngine.Create();

    public void Dispose() => _t.Dispose();

    [Fact]
    public void World_placement_composes_parent_scale_rotation_and_position()
    {
        // The child's (10, 0) is scaled to (20, 0), turned 90 degrees to (0, 20), then shifted by
        // (100, 50) to give (100, 70). Shifting or turning in another order would land elsewhere.
        // The angles add up: 90 + 30 = 120.
        var parent = new SceneObject("parent");
        parent.Node.LocalPosition = new Vector3(100, 50, 0);
        parent.Node.LocalEulerAngles = new Vector3(0, 0, 90);
        parent.Node.LocalScale = new Vector3(2, 2, 1);
        var child = new SceneObject("child", parent);
        child.Node.LocalPosition = new Vector3(10, 0, 0);
        child.Node.LocalEulerAngles = new Vector3(0, 0, 30);

        AssertNear(new Vector3(100, 70, 0), child.Node.Position);
        Assert.Equal(120, child.Node.EulerAngles.Z, 3);
        AssertNear(new Vector3(2, 2, 1), child.Node.LossyScale);

        // Setting the world position runs the chain backwards, so the parent's own position must
        // come out as local zero.
        child.Node.Position = new Vector3(100, 50, 0);
        AssertNear(Vector3.Zero, child.Node.LocalPosition);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Reparenting_keeps_world_or_local_placement(bool keepWorld)
    {
        var a = new SceneObject("a");
        a.Node.LocalPosition = new Vector3(10, 20, 0);
        var b = new SceneObject("b");
        b.Node.LocalPosition = new Vector3(-50, 0, 0);
        b.Node.LocalEulerAngles = new Vector3(0, 0, 45);
        b.Node.LocalScale = new Vector3(2, 2, 1);

        // With keepWorld, a's local values have to absorb b's shift, 45 degree turn and doubling.
        // Without it they stay as they were and the world values change.
        a.Node.SetParent(b.Node, keepWorld);

        if (keepWorld)
        {
            AssertNear(new Vector3(10, 20, 0), a.Node.Position);
            Assert.Equal(0, a.Node.EulerAngles.Z, 3);
            AssertNear(new Vector3(1, 1, 1), a.Node.LossyScale);
        }
        else
        {
            AssertNear(new Vector3(10, 20, 0), a.Node.LocalPosition);
            Assert.Equal(45, a.Node.EulerAngles.Z, 3);
        }

        Assert.Same(b, a.Parent);
        Assert.DoesNotContain(a, _t.Engine.Scenes.ActiveScene.Roots);
        // Without a parent, a is a root of the active scene again. Making a node its own parent
        // throws.
        a.Node.SetParent(null);
        Assert.Contains(a, _t.Engine.Scenes.ActiveScene.Roots);
        Assert.Throws<InvalidOperationException>(() => b.Node.SetParent(b.Node));
    }

    [Fact]
    public void Find_by_name_and_slash_path_and_across_scenes_only_active()
    {
        var root = new SceneObject("Root");
        var panel = new SceneObject("Panel", root);
        var title = new SceneObject("Title", panel);
        var hidden = new SceneObject("Hidden", root);
        hidden.SetActive(false);

        Assert.Same(title, root.Find("Panel/Title"));
        Assert.Same(panel, root.Find("Panel"));
        Assert.Same(hidden, root.Find("Hidden"));          // local lookup sees inactive children
        Assert.Null(root.Find("Title"));                   // only direct children by plain name
        Assert.Null(root.Find("Panel/Nope"));
        Assert.Equal("Root/Panel/Title", title.Path);

        var scenes = _t.Engine.Scenes;
        // The scene-wide lookup reaches a nested object by its plain name, which root.Find does
        // not.
        Assert.Same(title, scenes.Find("Title"));
        Assert.Same(title, scenes.Find("/Root/Panel/Title"));
        Assert.Null(scenes.Find("Hidden"));                 // global lookup: active only
        Assert.Null(scenes.Find("Root/Hidden"));
    }

    [Theory]
    [InlineData(0, 0, 30)]
    [InlineData(20, 0, 0)]
    [InlineData(0, 40, 0)]
    [InlineData(10, 20, 30)]
    [InlineData(350, 200, 10)]
    public void Euler_angles_round_trip_through_rotations(float x, float y, float z)
    {
        var q = RotationMath.FromEuler(new Vector3(x, y, z));
        var back = RotationMath.FromEuler(RotationMath.ToEuler(q));
        // q and -q are the same rotation, and different angles can describe one rotation, so the
        // rotations are compared and not the angles. The absolute dot product of two matching unit
        // quaternions is 1.
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.99999f, $"{RotationMath.ToEuler(q)}");
    }

    [Fact]
    public void Rotate_turns_about_the_nodes_own_axes()
    {
        var parent = new SceneObject("parent");
        parent.Node.LocalEulerAngles = new Vector3(0, 0, 30);
        var knife = new SceneObject("knife", parent);
        knife.Node.LocalPosition = new Vector3(100, 0, 0);
        // The turns add up to -400, past a full circle: the same heading as -40, or -370 (that is,
        // -10) with the parent's 30. Wrap puts the expected angle in the form the getter returns.
        for (var i = 0; i < 4; i++)
        {
            knife.Node.RotateZ(-100);
        }

        Assert.Equal(RotationMath.Wrap(-400), knife.Node.LocalEulerAngles.Z, 2);
        Assert.Equal(RotationMath.Wrap(30 - 400), knife.Node.EulerAngles.Z, 2);
        AssertNear(new Vector3(100, 0, 0), knife.Node.LocalPosition);   // turning does not move it

        knife.Node.LocalEulerAngles = new Vector3(90, 0, 0);
        knife.Node.Rotate(new Vector3(0, 0, 90));                       // own z after x: a different result than world z
        // Turning about the node's own z takes the x axis to y, and the 90 about x then tips it
        // onto z. A turn about the world's z would leave it on y.
        AssertNear(Vector3.Transform(Vector3.UnitX, RotationMath.FromEuler(new Vector3(90, 0, 90))), Vector3.Transform(Vector3.UnitX, knife.Node.LocalRotation));
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
}
