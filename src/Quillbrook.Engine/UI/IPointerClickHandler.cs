namespace Quillbrook.Engine.UI;

/// <summary>A component told when the pointer went down and came up on the object.</summary>
public interface IPointerClickHandler
{
    /// <summary>Called with the event record (reused: copy what you keep).</summary>
    void OnPointerClick(PointerEventData eventData);
}
