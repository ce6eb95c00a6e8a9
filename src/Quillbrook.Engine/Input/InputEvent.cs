using System.Numerics;

namespace Quillbrook.Engine.Input;

/// <summary>What an <see cref="InputEvent"/> is.</summary>
public enum InputEventKind
{
    /// <summary>A pointer button went down.</summary>
    PointerDown,

    /// <summary>A pointer button went up.</summary>
    PointerUp,

    /// <summary>A key went down.</summary>
    KeyDown,

    /// <summary>A key went up.</summary>
    KeyUp,
}

/// <summary>
/// One press or release of the current frame, in the order it happened, with the pointer position at that moment
/// (world units). <see cref="Code"/> is the <see cref="PointerButton"/> or the <see cref="Key"/>.
/// </summary>
public readonly record struct InputEvent(InputEventKind Kind, int Code, Vector2 Position)
{
    /// <summary>True for pointer presses and releases.</summary>
    public bool IsPointer => Kind is InputEventKind.PointerDown or InputEventKind.PointerUp;

    /// <summary>The button of a pointer event.</summary>
    public PointerButton Button => (PointerButton)Code;

    /// <summary>The key of a key event.</summary>
    public Key Key => (Key)Code;
}
