using System.Numerics;

namespace Quillbrook.Engine.Physics2D;

/// <summary>A collider's shape in world space: an oriented box or a circle.</summary>
internal readonly struct Shape2D
{
    // Float noise of rotated shapes must not split shapes that touch.
    private const float Epsilon = 1e-4f;

    private Shape2D(bool isCircle, Vector2 center, Vector2 halfSize, float radians, float radius)
    {
        IsCircle = isCircle;
        Center = center;
        HalfSize = halfSize;
        Radius = radius;
        (var sin, var cos) = MathF.SinCos(radians);
        AxisX = new Vector2(cos, sin);
        AxisY = new Vector2(-sin, cos);
    }

    public bool IsCircle { get; }

    public Vector2 Center { get; }

    /// <summary>Half the box's width and height (boxes only).</summary>
    public Vector2 HalfSize { get; }

    /// <summary>The box's local x axis in world space.</summary>
    public Vector2 AxisX { get; }

    /// <summary>The box's local y axis in world space.</summary>
    public Vector2 AxisY { get; }

    public float Radius { get; }

    public static Shape2D Box(Vector2 center, Vector2 size, float degrees) =>
        new(false, center, Vector2.Abs(size) / 2, degrees * MathF.PI / 180f, 0);

    public static Shape2D Circle(Vector2 center, float radius) => new(true, center, Vector2.Zero, 0, MathF.Abs(radius));

    /// <summary>True when the two shapes overlap or touch.</summary>
    public static bool Overlap(in Shape2D a, in Shape2D b) => (a.IsCircle, b.IsCircle) switch
    {
        (true, true) => Vector2.DistanceSquared(a.Center, b.Center) <= (a.Radius + b.Radius + Epsilon) * (a.Radius + b.Radius + Epsilon),
        (false, true) => BoxCircle(a, b),
        (true, false) => BoxCircle(b, a),
        _ => BoxBox(a, b),
    };

    /// <summary>The smallest world-axis rectangle around the shape, as (min, max).</summary>
    public (Vector2 Min, Vector2 Max) Bounds()
    {
        if (IsCircle)
        {
            var r = new Vector2(Radius);
            return (Center - r, Center + r);
        }

        var extent = Vector2.Abs(AxisX * HalfSize.X) + Vector2.Abs(AxisY * HalfSize.Y);
        return (Center - extent, Center + extent);
    }

    private static bool BoxCircle(in Shape2D box, in Shape2D circle)
    {
        // The circle's centre in the box's frame, clamped to the box, is the box's closest point.
        var d = circle.Center - box.Center;
        var local = new Vector2(Vector2.Dot(d, box.AxisX), Vector2.Dot(d, box.AxisY));
        var closest = Vector2.Clamp(local, -box.HalfSize, box.HalfSize);
        return Vector2.DistanceSquared(local, closest) <= (circle.Radius + Epsilon) * (circle.Radius + Epsilon);
    }

    private static bool BoxBox(in Shape2D a, in Shape2D b)
    {
        // Separating axes: the two local axes of each box.
        var d = b.Center - a.Center;
        return !Separated(a.AxisX, a, b, d) && !Separated(a.AxisY, a, b, d)
            && !Separated(b.AxisX, a, b, d) && !Separated(b.AxisY, a, b, d);
    }

    private static bool Separated(Vector2 axis, in Shape2D a, in Shape2D b, Vector2 d) =>
        MathF.Abs(Vector2.Dot(d, axis)) > a.Extent(axis) + b.Extent(axis) + Epsilon;

    private float Extent(Vector2 axis) =>
        (HalfSize.X * MathF.Abs(Vector2.Dot(AxisX, axis))) + (HalfSize.Y * MathF.Abs(Vector2.Dot(AxisY, axis)));
}
