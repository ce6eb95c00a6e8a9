namespace Quillbrook.Engine.UI;

/// <summary>A component told when the pointer that went down on the object moves while held (one call per frame it moves).</summary>
public interface IDragHandler
{
    /// <summary>Called with the event record (reused: copy what you keep).</summary>
    void OnDrag(PointerEventData eventData);
}
