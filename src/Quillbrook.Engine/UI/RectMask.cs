using Quillbrook.Engine.Components;

namespace Quillbrook.Engine.UI;

/// <summary>
/// Clips the widgets below it to its own rectangle: nothing of them draws, or catches the pointer, outside it
/// (rows that slide into a panel stay inside its frame). The rectangle is taken axis-aligned in the world.
/// </summary>
public sealed class RectMask : Behaviour
{
    /// <summary>The mask's rectangle in world units, or null when it is not running.</summary>
    public Rect? WorldRect
    {
        get
        {
            if (!IsActiveAndEnabled)
            {
                return null;
            }

            var local = Node is Scenes.RectNode rect ? rect.Rect : new Rect(0, 0, 0, 0);
            var a = Node.LocalToWorld(new System.Numerics.Vector3(local.X, local.Y, 0));
            var b = Node.LocalToWorld(new System.Numerics.Vector3(local.X + local.Width, local.Y + local.Height, 0));
            return Rect.FromMinMax(
                new System.Numerics.Vector2(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y)),
                new System.Numerics.Vector2(MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y)));
        }
    }

    /// <summary>The clip of the nearest running mask at or above the object, or null.</summary>
    internal static Rect? Of(Scenes.SceneObject obj)
    {
        for (var o = obj; o != null; o = o.Parent)
        {
            if (o.TryGetComponent<RectMask>(out var mask) && mask.WorldRect is { } clip)
            {
                return clip;
            }
        }

        return null;
    }
}
