/*
 * Checks box overlap queries against six fixed colliders, A to F, each on its own layer from 0 to
 * 5. The constructor lays them out and the tests query the static Physics2DQuery without ever
 * stepping the engine, so results must follow the current node positions, rotations and scales.
 * Hits are compared as comma-joined names, which checks their order as well.
 */
using System.Numerics;
using Quillbrook.Engine.Physics2D;
using Quillbrook.Engine.Scenes;
using Quillbrook.TestSupport;

namespace Quillbrook.Engine.Tests.Physics2D;

[Collection(EngineCollection.Name)]
public sealed class OverlapQueryTests : IDisposable
{
    private readonly TestEngine _t = TestEngine.Create();
    private readonly Collider2D _a;

    public OverlapQueryTests()
    {
        // Made in this order, which is the order queries report them in.
        _a = Add("A", new BoxCollider2D { Size = new(100, 100) }, 0, 0, layer: 0);
        Add("B", new CircleCollider2D { Radius = 50 }, 200, 0, layer: 1);
        Add("C", new BoxCollider2D { Size = new(20, 100), IsTrigger = true }, 0, 200, layer: 2);
        // Scale is set after the collider is attached: the 10 unit box grows to 30 and spans 385
        // to 415 on both axes.
        Add("D", new BoxCollider2D { Size = new(10, 10) }, 400, 400, layer: 3).Node.LocalScale = new Vector3(3, 3, 1);
        // Turned by 90 degrees, the box covers y -50 to 50 instead of -5 to 5, which is why the
        // query at y 40 finds it.
        Add("E", new BoxCollider2D { Size = new(100, 10) }, -300, 0, layer: 4).Node.LocalEulerAngles = new Vector3(0, 0, 90);
        Add("F", new CircleCollider2D { Radius = 10, Offset = new(50, 0) }, 0, -300, layer: 5);
    }

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Mask -1 has all bits set and so admits every layer, while 0b1010 admits layers 1 and 3.
    /// Touching edges count as overlap: the box at x 60, 20 wide, starts at 50 where A ends. The
    /// query at (160, 45) lies within B's bounding square, but its nearest corner (165, 40) is
    /// about 53 from B's centre, beyond the radius of 50.
    /// </summary>
    public static TheoryData<string, float, float, float, float, float, int, string> Queries => new()
    {
        // case, x, y, width, height, angle, mask, hits
        { "inside a box", 0, 0, 10, 10, 0, -1, "A" },
        { "box edge to edge with a box", 60, 0, 20, 20, 0, -1, "A" },
        { "box near a circle's corner region", 160, 45, 10, 10, 0, -1, "" },
        { "box reaching into a circle", 160, 30, 10, 10, 0, -1, "B" },
        { "long box across a trigger", 40, 200, 100, 4, 0, -1, "C" },
        { "same box turned upright misses it", 40, 200, 100, 4, 90, -1, "" },
        { "query along the diagonal reaches a corner", 75, 75, 120, 4, 45, -1, "A" },
        { "same query across the diagonal misses it", 75, 75, 120, 4, 135, -1, "" },
        { "same query unturned misses it", 75, 75, 120, 4, 0, -1, "" },
        { "object rotation turns its box", -300, 40, 4, 4, 0, -1, "E" },
        { "object scale grows its box", 412, 400, 2, 2, 0, -1, "D" },
        { "collider offset moves the circle", 50, -300, 2, 2, 0, -1, "F" },
        { "everything, all layers", 0, 0, 2000, 2000, 0, -1, "A,B,C,D,E,F" },
        { "everything, layers 1 and 3", 0, 0, 2000, 2000, 0, 0b1010, "B,D" },
        { "everything, no layer", 0, 0, 2000, 2000, 0, 0, "" },
    };

    [Theory]
    [MemberData(nameof(Queries))]
    public void Box_queries_find_what_overlaps_in_a_stable_order(string what, float x, float y, float w, float h, float angle, int mask, string hits)
    {
        var all = Physics2DQuery.OverlapBoxAll(new(x, y), new(w, h), angle, mask);
        Assert.True(hits == string.Join(",", all.Select(c => c.Object.Name)), $"{what}: got {string.Join(",", all.Select(c => c.Object.Name))}");

        // The single query must return the first entry of the full list. A null result is read as
        // an empty name, so a miss passes through the same assertion.
        var first = Physics2DQuery.OverlapBox(new(x, y), new(w, h), angle, mask);
        Assert.Equal(hits.Split(',')[0], first?.Object.Name ?? string.Empty);
    }

    [Fact]
    public void Order_survives_hiding_and_moving_and_hidden_colliders_are_not_found()
    {
        _a.Object.SetActive(false);
        Assert.Equal("B,C,D,E,F", Names(Physics2DQuery.OverlapBoxAll(Vector2.Zero, new(2000, 2000), 0)));

        _a.Object.SetActive(true);
        // Neither being hidden nor being moved may cost A its first place in the order.
        _a.Node.Position = new Vector3(500, -500, 0);
        Assert.Equal("A,B,C,D,E,F", Names(Physics2DQuery.OverlapBoxAll(Vector2.Zero, new(2000, 2000), 0)));
        Assert.Equal(_a, Physics2DQuery.OverlapBox(new(500, -500), Vector2.One, 0));
        // Each layer number sets the bit of that index: 4 + 32 = 36.
        Assert.Equal(0b100100, Physics2DQuery.LayerMask(2, 5));
    }

    private static string Names(Collider2D[] hits) => string.Join(",", hits.Select(c => c.Object.Name));

    private static Collider2D Add(string name, Collider2D collider, float x, float y, int layer)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Node.Position = new Vector3(x, y, 0);
        return o.AddComponent(collider);
    }
}
