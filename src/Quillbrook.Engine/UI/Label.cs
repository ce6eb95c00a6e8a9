namespace Quillbrook.Engine.UI;

/// <summary>A UI text label laid out in its rect node.</summary>
public sealed class Label : TextGraphic
{
}
