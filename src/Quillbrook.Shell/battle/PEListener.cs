/*
 * Adapts the engine's pointer interfaces to assignable delegates, so code can react to an object's
 * pointer events without a component class of its own. An event whose callback is unset is
 * ignored.
 */
using Quillbrook.Engine.Components;
using Quillbrook.Engine.UI;

namespace Quillbrook.Shell.Battle;

/// <summary>Forwards the pointer notices of its object (click, down, up, drag) to callbacks.</summary>
public class PEListener : Behaviour, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler, IDragHandler
{
    public Action<object?>? onClick;
    public Action<PointerEventData>? onClickDown;
    public Action<PointerEventData>? onClickUp;
    public Action<PointerEventData>? onDrag;
    /// <summary>
    /// Handed to onClick in place of the event data, so one handler can tell several objects apart.
    /// </summary>
    public object? args;

    public void OnPointerClick(PointerEventData eventData) => onClick?.Invoke(args);

    public void OnPointerDown(PointerEventData eventData) => onClickDown?.Invoke(eventData);

    public void OnPointerUp(PointerEventData eventData) => onClickUp?.Invoke(eventData);

    public void OnDrag(PointerEventData eventData) => onDrag?.Invoke(eventData);
}
