namespace Quillbrook.Engine.Physics2D;

/// <summary>A circle collider; its radius grows with the larger of the object's x and y scale.</summary>
public sealed class CircleCollider2D : Collider2D
{
    /// <summary>Radius in the object's local units (0.5 by default).</summary>
    public float Radius { get; set; } = 0.5f;

    internal override Shape2D WorldShape()
    {
        var scale = WorldScale();
        return Shape2D.Circle(WorldCenter(), Radius * MathF.Max(scale.X, scale.Y));
    }
}
