/*
 * Forwards each draw to the inner renderer and counts it; the profiler zeroes the count when a
 * frame begins and stores it when the frame ends.
 */
using System.Numerics;
using Quillbrook.Engine.Assets;
using Quillbrook.Engine.Rendering;

namespace Quillbrook.Engine.Profiling;

/// <summary>Passes draws on and counts them.</summary>
internal sealed class CountingRenderer : IRenderer
{
    /// <summary>
    /// Must be set before the first draw; FrameProfiler.Counting does so each time it hands out
    /// this instance.
    /// </summary>
    public IRenderer Inner { get; set; } = null!;

    public int Calls { get; set; }

    public void FillRect(Vector2 position, Vector2 size, Vector2 pivot, float rotation, Color color)
    {
        Calls++;
        Inner.FillRect(position, size, pivot, rotation, color);
    }

    public void DrawTexture(Texture texture, Rect source, Vector2 position, Vector2 size, Vector2 pivot, float rotation, Color tint)
    {
        Calls++;
        Inner.DrawTexture(texture, source, position, size, pivot, rotation, tint);
    }
}
