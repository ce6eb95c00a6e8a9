namespace Quillbrook.Engine.Input;

/// <summary>A pointer button; a touch is the left button.</summary>
public enum PointerButton
{
    /// <summary>The primary button (or a touch).</summary>
    Left = 0,

    /// <summary>The secondary button.</summary>
    Right = 1,

    /// <summary>The middle button.</summary>
    Middle = 2,
}
