namespace Quillbrook.Engine.UI;

/// <summary>A component told when the pointer that went down on the object comes up, wherever it is then.</summary>
public interface IPointerUpHandler
{
    /// <summary>Called with the event record (reused: copy what you keep).</summary>
    void OnPointerUp(PointerEventData eventData);
}
