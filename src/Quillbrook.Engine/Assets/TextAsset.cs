using System.Text;

namespace Quillbrook.Engine.Assets;

/// <summary>A text file from a bundle or the built-in resources (a script, a JSON document).</summary>
public sealed class TextAsset
{
    /// <summary>Creates the asset from the file's bytes.</summary>
    public TextAsset(string name, byte[] bytes)
    {
        Name = name;
        Bytes = bytes;
    }

    /// <summary>The full file name, for example "Main.lua".</summary>
    public string Name { get; }

    /// <summary>The file as stored.</summary>
    public byte[] Bytes { get; }

    /// <summary>The file as UTF-8 text (a byte-order mark is dropped).</summary>
    public string Text => Encoding.UTF8.GetString(Bytes.AsSpan().StartsWith(Bom) ? Bytes.AsSpan(Bom.Length) : Bytes);

    private static ReadOnlySpan<byte> Bom => [0xEF, 0xBB, 0xBF];

    /// <inheritdoc/>
    public override string ToString() => $"TextAsset {Name}";
}
