namespace Quillbrook.Engine.Physics2D;

/// <summary>A contact that began between two solid colliders, seen from one of them.</summary>
/// <param name="Collider">The collider of the object that is told.</param>
/// <param name="Other">The collider it touched.</param>
public sealed record Contact2D(Collider2D Collider, Collider2D Other)
{
    /// <summary>The scene object of the other collider.</summary>
    public Scenes.SceneObject OtherObject => Other.Object;
}
