using Quillbrook.Engine.Components;
using Quillbrook.Engine.Input;

namespace Quillbrook.Engine.UI;

/// <summary>A pressable widget: a press and release on it calls the click listeners in the order they were added.</summary>
/// <remarks>The button needs a raycast target (an image or label) on its object or a child to be hit.</remarks>
public sealed class Button : Behaviour, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler
{
    /// <summary>When false the button ignores the pointer.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>The click listeners.</summary>
    public UiEvent OnClick { get; private set; } = new();

    /// <summary>True while the pointer that went down on the button is held.</summary>
    public bool IsPressed { get; private set; }

    /// <summary>The widget darkened while pressed; null uses the first widget on the button's own object.</summary>
    public Graphic? TargetGraphic { get; set; }

    /// <summary>Multiplied into the target widget's colour while pressed.</summary>
    public Color PressedTint { get; set; } = new(200, 200, 200);

    // The target's colour before the press, put back on release.
    private (Graphic Graphic, Color Colour)? _beforePress;

    /// <summary>Calls the click listeners as a click would (when interactable).</summary>
    public void Click()
    {
        if (Interactable)
        {
            OnClick.Invoke();
        }
    }

    // Only the primary button presses a button.
    void IPointerClickHandler.OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Left)
        {
            Click();
        }
    }

    void IPointerDownHandler.OnPointerDown(PointerEventData eventData)
    {
        if (!Interactable || eventData.Button != PointerButton.Left)
        {
            return;
        }

        IsPressed = true;
        var target = TargetGraphic ?? Object.GetComponent<Graphic>();
        if (target != null && _beforePress == null)
        {
            _beforePress = (target, target.Color);
            target.Color = target.Color.Multiply(PressedTint);
        }
    }

    void IPointerUpHandler.OnPointerUp(PointerEventData eventData) => Release();

    /// <inheritdoc />
    protected internal override void OnEnable() => UiSystem.For(Engine);

    /// <inheritdoc />
    protected internal override void OnDisable() => Release();

    private void Release()
    {
        IsPressed = false;
        if (_beforePress is var (graphic, colour))
        {
            _beforePress = null;
            if (!graphic.IsDestroyed)
            {
                graphic.Color = colour;
            }
        }
    }

    /// <inheritdoc />
    /// <remarks>A copy (a template instance) gets its own listener list: listeners added to one instance never fire on another.</remarks>
    protected override void OnCopied(Component original)
    {
        var listeners = new UiEvent();
        ((Button)original).OnClick.CopyTo(listeners);
        OnClick = listeners;
        _beforePress = null;
        IsPressed = false;
    }
}
