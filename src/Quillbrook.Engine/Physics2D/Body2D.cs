using Quillbrook.Engine.Components;

namespace Quillbrook.Engine.Physics2D;

/// <summary>Marks an object (and its children's colliders) as one that moves, so that its colliders make contacts and enter triggers.</summary>
/// <remarks>The engine does not simulate bodies: objects move where the game puts them.</remarks>
public sealed class Body2D : Component
{
}
