namespace Quillbrook.Engine.Text;

/// <summary>The settings a label lays its text out with.</summary>
public record struct TextStyle
{
    /// <summary>A style with the built-in font and the usual defaults.</summary>
    public TextStyle()
    {
    }

    /// <summary>The font; null means the built-in font.</summary>
    public FontAsset? Font { get; set; }

    /// <summary>Pixel height of a line (ascent to descent) in reference pixels.</summary>
    public float Size { get; set; } = 32;

    /// <summary>Colour of text outside any colour tag.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Horizontal alignment of each line.</summary>
    public HorizontalAlign HorizontalAlign { get; set; } = HorizontalAlign.Left;

    /// <summary>Vertical alignment of the block of lines.</summary>
    public VerticalAlign VerticalAlign { get; set; } = VerticalAlign.Top;

    /// <summary>Break lines at the box's width (at spaces, or between CJK characters).</summary>
    public bool Wrap { get; set; } = true;

    /// <summary>What happens to text that does not fit.</summary>
    public TextOverflow Overflow { get; set; } = TextOverflow.Truncate;

    /// <summary>Line advance as a multiple of the line's size.</summary>
    public float LineSpacing { get; set; } = 1;

    /// <summary>Read the rich-text tags instead of showing them.</summary>
    public bool RichText { get; set; } = true;
}
