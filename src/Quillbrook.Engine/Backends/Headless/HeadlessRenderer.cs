using System.Numerics;
using Quillbrook.Engine.Assets;
using Quillbrook.Engine.Rendering;

namespace Quillbrook.Engine.Backends.Headless;

/// <summary>Records every draw call of the current frame; a screenshot paints the recorded calls into CPU pixels.</summary>
public sealed class HeadlessRenderer : IRenderer
{
    private readonly List<DrawCommand> _commands = [];

    internal HeadlessRenderer()
    {
    }

    /// <summary>The colour the recorded frame was cleared to.</summary>
    public Color ClearColor { get; private set; } = Color.Black;

    /// <summary>The draw calls of the frame being drawn, or of the last frame once it finished.</summary>
    public IReadOnlyList<DrawCommand> Commands => _commands;

    /// <inheritdoc />
    public void FillRect(Vector2 position, Vector2 size, Vector2 pivot, float rotation, Color color)
    {
        _commands.Add(new DrawCommand(null, default, position, size, pivot, rotation, color));
    }

    /// <inheritdoc />
    public void DrawTexture(Texture texture, Rect source, Vector2 position, Vector2 size, Vector2 pivot, float rotation, Color tint)
    {
        _commands.Add(new DrawCommand(texture, source, position, size, pivot, rotation, tint));
    }

    internal void Begin(Color clear)
    {
        _commands.Clear();
        ClearColor = clear;
    }
}
