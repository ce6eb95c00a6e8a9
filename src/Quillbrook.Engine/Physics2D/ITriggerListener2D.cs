namespace Quillbrook.Engine.Physics2D;

/// <summary>A behaviour told when a collider enters a trigger, either one of its object (in the physics step).</summary>
public interface ITriggerListener2D
{
    /// <summary>Called once when the other collider enters; again only after it left.</summary>
    void OnTriggerEnter2D(Collider2D other);
}
