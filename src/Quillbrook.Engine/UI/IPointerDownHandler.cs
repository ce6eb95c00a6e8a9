namespace Quillbrook.Engine.UI;

/// <summary>A component told when the pointer goes down on the object (or a child without a handler of its own).</summary>
public interface IPointerDownHandler
{
    /// <summary>Called with the event record (reused: copy what you keep).</summary>
    void OnPointerDown(PointerEventData eventData);
}
