using System.Numerics;

namespace Quillbrook.Engine.Rendering;

/// <summary>The portrait canvas every scene is laid out on: 1080×1920 reference pixels, origin at the centre, y up.</summary>
public static class ReferenceCanvas
{
    /// <summary>Reference width in pixels.</summary>
    public const int Width = 1080;

    /// <summary>Reference height in pixels.</summary>
    public const int Height = 1920;

    /// <summary>The reference size.</summary>
    public static Vector2 Size => new(Width, Height);

    /// <summary>A world point to canvas pixels (origin top-left, y down) on a canvas of the given size.</summary>
    public static Vector2 WorldToCanvas(Vector2 world, float canvasWidth, float canvasHeight) =>
        new((world.X + (Width / 2f)) * canvasWidth / Width, ((Height / 2f) - world.Y) * canvasHeight / Height);

    /// <summary>Canvas pixels (origin top-left, y down) on a canvas of the given size to a world point.</summary>
    public static Vector2 CanvasToWorld(Vector2 canvas, float canvasWidth, float canvasHeight) =>
        new((canvas.X * Width / canvasWidth) - (Width / 2f), (Height / 2f) - (canvas.Y * Height / canvasHeight));
}
