/*
 * Checks how a RectNode turns anchors, pivot, anchored position and size delta into a size and a
 * world position. Tests hang rects under a 1080 by 1920 canvas centred on the origin, so its edges
 * lie at x ±540 and y ±960. Expected values are written as sums from those edges, with y pointing
 * up.
 */
using System.Numerics;
using Quillbrook.Engine.Scenes;
using Quillbrook.TestSupport;

namespace Quillbrook.Engine.Tests;

[Collection(EngineCollection.Name)]
public sealed class RectNodeTests : IDisposable
{
    private readonly TestEngine _t = TestEngine.Create();

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// In the top-left row the pivot lands at (-540 + 20, 960 - 30) = (-520, 930), and the centre
    /// lies half the size further in, at (-420, 880). Where the anchors are apart, the size delta
    /// is added to the span between them: 1080 - 40 = 1040.
    /// </summary>
    public static TheoryData<float[], float[]> Layouts => new()
    {
        // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta  →  world centre x, y, width, height
        { [0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 200, 100], [0, 0, 200, 100] },
        { [0, 1, 0, 1, 0, 1, 20, -30, 200, 100], [-540 + 20 + 100, 960 - 30 - 50, 200, 100] },   // top-left corner
        { [0, 0, 1, 1, 0.5f, 0.5f, 0, 0, -40, -40], [0, 0, 1040, 1880] },                       // stretched, inset 20
        { [0, 0, 1, 0, 0.5f, 0, 0, 10, 0, 150], [0, -960 + 10 + 75, 1080, 150] },               // bottom bar
        { [1, 0.5f, 1, 0.5f, 1, 0.5f, -5, 0, 100, 100], [540 - 5 - 50, 0, 100, 100] },           // right edge
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Layout_gives_size_and_world_centre_in_reference_pixels(float[] l, float[] expected)
    {
        var canvas = CanvasRoot();
        var o = new SceneObject("w", canvas, rectNode: true);
        var r = o.RectNode!;
        r.SetLayout(new(l[0], l[1]), new(l[2], l[3]), new(l[4], l[5]), new(l[6], l[7]), new(l[8], l[9]));

        Assert.Equal(new Vector2(expected[2], expected[3]), r.Size);
        Span<Vector3> c = stackalloc Vector3[4];
        r.GetWorldCorners(c);
        // Corners 0 and 2 are diagonal opposites, so their mean is the centre whatever the pivot.
        var centre = (c[0] + c[2]) / 2;
        Assert.True(Vector2.Distance(new Vector2(expected[0], expected[1]), new Vector2(centre.X, centre.Y)) < 1e-3f, $"centre {centre}");
        Assert.True(r.ContainsWorldPoint(new Vector2(centre.X, centre.Y)));
        Assert.False(r.ContainsWorldPoint(new Vector2(centre.X + (expected[2] / 2) + 1, centre.Y)));
    }

    [Fact]
    public void Nested_rects_follow_the_parent_and_setting_size_keeps_anchors()
    {
        var canvas = CanvasRoot();
        var panel = new SceneObject("panel", canvas, rectNode: true).RectNode!;
        // With its pivot at the lower left, the panel covers (100, 200) to (500, 500), and its
        // centre is (300, 350).
        panel.SetLayout(new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, 0), new(100, 200), new(400, 300));
        var fill = new SceneObject("fill", panel.Object, rectNode: true).RectNode!;
        fill.Stretch();
        Assert.Equal(new Vector2(400, 300), fill.Size);
        Assert.Equal(new Vector3(300, 350, 0), fill.Position);

        // The anchors still span the parent's 400 by 300, so the delta becomes 300 - 400 = -100
        // and 300 - 300 = 0.
        fill.Size = new Vector2(300, 300);
        Assert.Equal(new Vector2(-100, 0), fill.SizeDelta);
        // Scaling works about the panel's pivot, so the centre offset (200, 150) doubles to (400,
        // 300).
        panel.LocalScale = new Vector3(2, 2, 1);
        Assert.Equal(new Vector3(100 + 400, 200 + 300, 0), fill.Position);
        // The new point is (-400, -300) from the panel's centre in world units; divided by the
        // scale of 2 this gives (-200, -150).
        fill.Position = new Vector3(100, 200, 0);   // world position set moves the anchored position
        Assert.Equal(new Vector2(-200, -150), fill.AnchoredPosition);
    }

    private static SceneObject CanvasRoot()
    {
        var canvas = new SceneObject("canvas", null, rectNode: true);
        canvas.RectNode!.SizeDelta = new Vector2(1080, 1920);
        return canvas;
    }
}
