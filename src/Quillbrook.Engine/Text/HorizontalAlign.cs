namespace Quillbrook.Engine.Text;

/// <summary>Where each line sits across the label's box.</summary>
public enum HorizontalAlign
{
    /// <summary>Lines start at the left edge.</summary>
    Left,

    /// <summary>Lines are centred.</summary>
    Center,

    /// <summary>Lines end at the right edge.</summary>
    Right,
}
