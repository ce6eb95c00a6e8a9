namespace Quillbrook.Engine.Backends.Raylib;

/// <summary>The GPU copy of a texture and the pixel version it was made from.</summary>
internal sealed class GpuTexture(Raylib_cs.Texture2D texture, int version)
{
    public Raylib_cs.Texture2D Texture { get; } = texture;

    public int Version { get; set; } = version;
}
