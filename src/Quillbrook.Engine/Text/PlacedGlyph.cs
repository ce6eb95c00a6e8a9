namespace Quillbrook.Engine.Text;

/// <summary>One glyph of laid-out text: where its bitmap goes in the box (y down from the box's top) and how.</summary>
/// <param name="GlyphIndex">The glyph's index in its font.</param>
/// <param name="X">Left edge of the bitmap from the box's left edge.</param>
/// <param name="Y">Top edge of the bitmap from the box's top edge.</param>
/// <param name="Scale">Drawn size over the font's base size.</param>
/// <param name="Color">The glyph's colour before the widget's tint.</param>
/// <param name="Bold">Drawn a second time, slightly shifted, to embolden it.</param>
public readonly record struct PlacedGlyph(int GlyphIndex, float X, float Y, float Scale, Color Color, bool Bold);
