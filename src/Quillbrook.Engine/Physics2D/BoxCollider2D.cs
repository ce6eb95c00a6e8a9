using System.Numerics;

namespace Quillbrook.Engine.Physics2D;

/// <summary>A rectangle collider, turned with its object about z.</summary>
public sealed class BoxCollider2D : Collider2D
{
    /// <summary>Width and height in the object's local units (1 × 1 by default).</summary>
    public Vector2 Size { get; set; } = Vector2.One;

    internal override Shape2D WorldShape() => Shape2D.Box(WorldCenter(), Size * WorldScale(), Node.EulerAngles.Z);
}
