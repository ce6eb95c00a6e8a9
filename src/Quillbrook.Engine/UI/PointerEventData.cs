using System.Numerics;
using Quillbrook.Engine.Input;
using Quillbrook.Engine.Scenes;

namespace Quillbrook.Engine.UI;

/// <summary>One pointer event as handlers see it. Positions are world units (reference pixels, centre origin, y up).</summary>
/// <remarks>The UI system reuses one record per pointer button; copy the values a handler wants to keep.</remarks>
public sealed class PointerEventData
{
    /// <summary>Where the pointer is now.</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>How far the pointer moved since the previous frame.</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>Which button the event is about.</summary>
    public PointerButton Button { get; internal set; }

    /// <summary>Where the button went down.</summary>
    public Vector2 PressPosition { get; internal set; }

    /// <summary>The object of the top-most widget that was under the pointer when the button went down.</summary>
    public SceneObject? PressTarget { get; internal set; }

    /// <summary>The object of the top-most widget under the pointer now.</summary>
    public SceneObject? CurrentTarget { get; internal set; }

    /// <summary>True while the button is held.</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>True once the pointer moved while the button was held.</summary>
    public bool IsDragging { get; internal set; }
}
