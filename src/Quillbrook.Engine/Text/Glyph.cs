namespace Quillbrook.Engine.Text;

/// <summary>One glyph of a font at the font's base size: where it sits in the line and how far it advances.</summary>
/// <param name="Codepoint">The character this glyph draws ('?' for characters the font lacks).</param>
/// <param name="Index">The glyph's index in its font, stable for the font's life (atlases key on it).</param>
/// <param name="Advance">Pen advance in base-size pixels.</param>
/// <param name="OffsetX">Left edge of the bitmap from the pen position, base-size pixels.</param>
/// <param name="OffsetY">Top edge of the bitmap from the top of the line, base-size pixels.</param>
/// <param name="Width">Bitmap width in pixels (0 for blanks).</param>
/// <param name="Height">Bitmap height in pixels (0 for blanks).</param>
public readonly record struct Glyph(int Codepoint, int Index, float Advance, float OffsetX, float OffsetY, int Width, int Height)
{
    /// <summary>True when the glyph leaves ink.</summary>
    public bool HasInk => Width > 0 && Height > 0;
}
