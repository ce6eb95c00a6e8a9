namespace Quillbrook.Engine.Text;

/// <summary>What happens to text that does not fit the label's box.</summary>
public enum TextOverflow
{
    /// <summary>Lines below the box are dropped; without wrapping, characters past the right edge are dropped too.</summary>
    Truncate,

    /// <summary>Everything is drawn, spilling out of the box.</summary>
    Overflow,
}
