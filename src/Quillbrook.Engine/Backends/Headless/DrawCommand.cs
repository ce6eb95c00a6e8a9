using System.Numerics;
using Quillbrook.Engine.Assets;

namespace Quillbrook.Engine.Backends.Headless;

/// <summary>One draw call as the headless renderer recorded it (world units).</summary>
public readonly record struct DrawCommand(
    Texture? Texture,
    Rect Source,
    Vector2 Position,
    Vector2 Size,
    Vector2 Pivot,
    float Rotation,
    Color Color);
