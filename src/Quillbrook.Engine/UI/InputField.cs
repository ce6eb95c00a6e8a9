using Quillbrook.Engine.Components;
using Quillbrook.Engine.Input;

namespace Quillbrook.Engine.UI;

/// <summary>A one-line text entry: a click focuses it; typed characters, backspace and enter edit it while focused.</summary>
/// <remarks>
/// The text shows in <see cref="TextComponent"/> (rich text off, so typed tags stay text) with a caret while focused;
/// <see cref="Placeholder"/> shows while the text is empty. Enter submits and ends the edit; pressing elsewhere ends it.
/// </remarks>
public sealed class InputField : Behaviour, IPointerClickHandler
{
    private const float CaretBlink = 0.5f;

    private string _text = string.Empty;
    private string _withCaret = "|";
    private Label? _textComponent;
    private float _caretClock;
    private bool _caretShown;

    /// <summary>The text entered.</summary>
    public string Text
    {
        get => _text;
        set
        {
            var v = Limit(value ?? string.Empty);
            if (v != _text)
            {
                _text = v;
                Refresh();
                OnValueChanged.Invoke(_text);
            }
        }
    }

    /// <summary>The label that shows the text.</summary>
    public Label? TextComponent
    {
        get => _textComponent;
        set
        {
            _textComponent = value;
            if (value != null)
            {
                value.RichText = false;
            }

            Refresh();
        }
    }

    /// <summary>A widget shown while the text is empty (usually a grey label).</summary>
    public Graphic? Placeholder { get; set; }

    /// <summary>Most characters accepted; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    /// <summary>When false the field cannot be focused.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>True while typed characters go to this field.</summary>
    public bool IsFocused { get; private set; }

    /// <summary>Called with the new text after every change.</summary>
    public UiEvent<string> OnValueChanged { get; private set; } = new();

    /// <summary>Called with the text when enter is pressed.</summary>
    public UiEvent<string> OnSubmit { get; private set; } = new();

    /// <summary>Called with the text when the field loses focus.</summary>
    public UiEvent<string> OnEndEdit { get; private set; } = new();

    /// <summary>Sets the text without calling <see cref="OnValueChanged"/>.</summary>
    public void SetTextWithoutNotify(string value)
    {
        _text = Limit(value ?? string.Empty);
        Refresh();
    }

    /// <summary>Makes this the field that receives typed characters.</summary>
    public void Focus()
    {
        if (!Interactable || !IsActiveAndEnabled || IsFocused)
        {
            return;
        }

        IsFocused = true;
        _caretClock = 0;
        UiSystem.For(Engine).SetFocus(this);
        Refresh();
    }

    /// <summary>Ends editing (calls <see cref="OnEndEdit"/>).</summary>
    public void Unfocus()
    {
        if (IsFocused)
        {
            UiSystem.For(Engine).SetFocus(null);
        }
    }

    void IPointerClickHandler.OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Left)
        {
            Focus();
        }
    }

    internal void LoseFocus()
    {
        if (!IsFocused)
        {
            return;
        }

        IsFocused = false;
        Refresh();
        OnEndEdit.Invoke(_text);
    }

    // Scene files name the label and placeholder by path below the field; they are found once the tree exists.
    internal string? TextComponentPath { get; set; }

    internal string? PlaceholderPath { get; set; }

    /// <inheritdoc />
    protected internal override void OnEnable()
    {
        if (TextComponentPath != null)
        {
            TextComponent = Object.Find(TextComponentPath)?.GetComponent<Label>();
            TextComponentPath = null;
        }

        if (PlaceholderPath != null)
        {
            Placeholder = Object.Find(PlaceholderPath)?.GetComponent<Graphic>();
            PlaceholderPath = null;
        }

        Refresh();
    }

    /// <inheritdoc />
    protected internal override void OnDisable() => Unfocus();

    /// <inheritdoc />
    protected internal override void OnUpdate()
    {
        if (!IsFocused)
        {
            return;
        }

        var input = Engine.Input;
        var typed = input.TypedCharacters;
        for (var i = 0; i < typed.Length; i++)
        {
            if (!char.IsControl(typed[i]) && (CharacterLimit <= 0 || _text.Length < CharacterLimit))
            {
                Text = _text + typed[i];
            }
        }

        if (input.GetKeyDown(Key.Backspace) && _text.Length > 0)
        {
            var cut = _text.Length >= 2 && char.IsLowSurrogate(_text[^1]) && char.IsHighSurrogate(_text[^2]) ? 2 : 1;
            Text = _text[..^cut];
        }

        if (input.GetKeyDown(Key.Enter))
        {
            OnSubmit.Invoke(_text);
            Unfocus();
            return;
        }

        _caretClock += Engine.Time.UnscaledDeltaTime;
        var shown = _caretClock % (2 * CaretBlink) < CaretBlink;
        if (shown != _caretShown)
        {
            _caretShown = shown;
            Refresh();
        }
    }

    /// <inheritdoc />
    /// <remarks>A copy gets listener lists of its own and starts unfocused.</remarks>
    protected override void OnCopied(Component original)
    {
        OnValueChanged = Copy(OnValueChanged);
        OnSubmit = Copy(OnSubmit);
        OnEndEdit = Copy(OnEndEdit);
        IsFocused = false;
    }

    private static UiEvent<string> Copy(UiEvent<string> source)
    {
        var copy = new UiEvent<string>();
        source.CopyTo(copy);
        return copy;
    }

    // Cuts to the limit without splitting a surrogate pair.
    private string Limit(string value)
    {
        if (CharacterLimit <= 0 || value.Length <= CharacterLimit)
        {
            return value;
        }

        var cut = char.IsHighSurrogate(value[CharacterLimit - 1]) ? CharacterLimit - 1 : CharacterLimit;
        return value[..cut];
    }

    private void Refresh()
    {
        if (_withCaret.Length != _text.Length + 1 || !_withCaret.StartsWith(_text, StringComparison.Ordinal))
        {
            _withCaret = _text + "|";
        }

        if (_textComponent != null)
        {
            _textComponent.Text = IsFocused && _caretShown ? _withCaret : _text;
        }

        if (Placeholder != null)
        {
            Placeholder.Enabled = _text.Length == 0 && !IsFocused;
        }
    }
}
