using Quillbrook.Engine.Components;

namespace Quillbrook.Engine.Rendering;

/// <summary>
/// A behaviour that draws. Drawables of active objects are drawn in hierarchy order (scenes in load order, then
/// depth first), lower <see cref="DrawOrder"/> first; ties keep hierarchy order.
/// </summary>
public abstract class Drawable : Behaviour
{
    private int _drawOrder;

    /// <summary>A coarse draw order: higher values are drawn later (on top). Default 0.</summary>
    public int DrawOrder
    {
        get => _drawOrder;
        set
        {
            if (_drawOrder != value)
            {
                _drawOrder = value;
                if (IsAttached)
                {
                    Object.Engine?.Loop.MarkDrawOrderDirty();
                }
            }
        }
    }

    /// <summary>Draws this component for the current frame.</summary>
    public abstract void Draw(IRenderer renderer);

    /// <summary>The world rectangle this drawable is cut to, or null (widgets under a mask are cut to it).</summary>
    internal virtual Rect? Clip => null;
}
