using System.Numerics;
using Quillbrook.Engine.Assets;
using Quillbrook.Engine.Backends.Headless;
using Quillbrook.Engine.Logging;
using Quillbrook.Engine.Rendering;

namespace Quillbrook.Engine.Loop;

/// <summary>
/// The draw of a frame run ahead of the window (<see cref="FrameLoop.RunFrameAhead"/>): its draw calls as they were
/// made, with their pictures readied for upload, shown later on the window's thread exactly as drawn then, whatever
/// the frames after it changed.
/// </summary>
public sealed class RecordedFrame : IRenderer
{
    private readonly List<DrawCommand> _commands = [];
    private Color _clear;

    /// <summary>True once a frame's draw was recorded and not shown yet.</summary>
    public bool HasFrame { get; private set; }

    /// <inheritdoc />
    public void FillRect(Vector2 position, Vector2 size, Vector2 pivot, float rotation, Color color) =>
        _commands.Add(new DrawCommand(null, default, position, size, pivot, rotation, color));

    /// <inheritdoc />
    public void DrawTexture(Texture texture, Rect source, Vector2 position, Vector2 size, Vector2 pivot, float rotation, Color tint)
    {
        texture.PrepareForUpload();
        _commands.Add(new DrawCommand(texture, source, position, size, pivot, rotation, tint));
    }

    /// <summary>
    /// Draws the recorded calls on the backend and shows the frame; on the thread that owns the window. A picture
    /// released since is left out, as the backend leaves out any released picture.
    /// </summary>
    public void Show(IPlatformBackend backend)
    {
        if (!HasFrame)
        {
            throw new InvalidOperationException("No frame was recorded to show.");
        }

        backend.BeginDraw(_clear);
        var renderer = backend.Renderer;
        foreach (var c in _commands)
        {
            try
            {
                if (c.Texture is null)
                {
                    renderer.FillRect(c.Position, c.Size, c.Pivot, c.Rotation, c.Color);
                }
                else
                {
                    renderer.DrawTexture(c.Texture, c.Source, c.Position, c.Size, c.Pivot, c.Rotation, c.Color);
                }
            }
            catch (Exception e)
            {
                Log.Error($"a recorded draw of {c.Texture?.Name ?? "a filled quad"} failed: {e.Message}");
            }
        }

        backend.EndDraw();

        // The pictures are the backend's now; holding them here would keep released ones alive.
        _commands.Clear();
        HasFrame = false;
    }

    internal void Begin(Color clear)
    {
        _commands.Clear();
        _clear = clear;
        HasFrame = true;
    }
}
