namespace Quillbrook.Engine.Text;

/// <summary>Where the block of lines sits in the label's box.</summary>
public enum VerticalAlign
{
    /// <summary>The first line touches the top edge.</summary>
    Top,

    /// <summary>The block is centred.</summary>
    Middle,

    /// <summary>The last line touches the bottom edge.</summary>
    Bottom,
}
