namespace Quillbrook.Engine.Animation;

/// <summary>What an animation track changes on its target object.</summary>
public enum AnimatedProperty
{
    /// <summary>The node's local position (x, y, z).</summary>
    Position,

    /// <summary>The node's local scale (x, y, z).</summary>
    Scale,

    /// <summary>The node's local rotation about z, degrees (x of the value).</summary>
    Rotation,

    /// <summary>The colour alpha (0..1, x of the value) of every widget on the object.</summary>
    Alpha,

    /// <summary>The object's own active flag (x of the value: 0 off, 1 on); it switches, it does not blend.</summary>
    Active,
}
