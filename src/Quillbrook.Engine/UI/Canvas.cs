using System.Numerics;
using Quillbrook.Engine.Components;
using Quillbrook.Engine.Rendering;
using Quillbrook.Engine.Scenes;

namespace Quillbrook.Engine.UI;

/// <summary>The root of a UI tree: a 1080×1920 reference rectangle centred on the world origin, scaled into the window.</summary>
/// <remarks>
/// UI world coordinates are reference pixels with the origin at the screen centre and y up, the same as the rest of the
/// world, so code may place widgets with world or local positions alike. The backend letterboxes the reference
/// rectangle into the window. Widgets draw after the world, canvases by <see cref="SortOrder"/>, and within one
/// order in hierarchy order, so later siblings cover earlier ones.
/// </remarks>
public sealed class Canvas : Behaviour
{
    /// <summary>Canvases with a higher sort order draw on top of lower ones (added to the widgets' overlay order).</summary>
    public int SortOrder { get; set; }

    /// <summary>The reference resolution (portrait).</summary>
    public static Vector2 ReferenceResolution => ReferenceCanvas.Size;

    /// <summary>The canvas an object belongs to (the nearest one at or above it), or null.</summary>
    public static Canvas? Of(SceneObject obj)
    {
        for (var o = obj; o != null; o = o.Parent)
        {
            if (o.TryGetComponent<Canvas>(out var canvas))
            {
                return canvas;
            }
        }

        return null;
    }

    /// <inheritdoc />
    protected internal override void OnCreate() => Fit();

    /// <inheritdoc />
    protected internal override void OnEnable()
    {
        Fit();
        UiSystem.For(Engine);
    }

    // A canvas always covers the reference rectangle at the origin, unrotated and unscaled, whatever the scene says.
    private void Fit()
    {
        if (Node is RectNode rect)
        {
            rect.SetLayout(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, ReferenceResolution);
        }

        if (Node.Parent == null)
        {
            Node.LocalPosition = Vector3.Zero;
            Node.LocalScale = Vector3.One;
            Node.LocalRotation = Quaternion.Identity;
        }
    }
}
