namespace Quillbrook.Engine.Physics2D;

/// <summary>A behaviour told when one of its object's solid colliders begins to touch another (in the physics step).</summary>
public interface IContactListener2D
{
    /// <summary>Called once when the contact begins; again only after the two colliders parted.</summary>
    void OnContactBegin2D(Contact2D contact);
}
