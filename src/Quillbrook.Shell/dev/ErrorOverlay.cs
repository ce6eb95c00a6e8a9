using System.Numerics;
using Quillbrook.Engine;
using Quillbrook.Engine.Components;
using Quillbrook.Engine.Input;
using Quillbrook.Engine.Scenes;
using Quillbrook.Engine.Text;
using Quillbrook.Engine.UI;

namespace Quillbrook.Shell.Dev;

/// <summary>
/// Development runs: shows the latest script error over the game (message, chunk and line, traceback, the
/// last log lines). C copies it, X dismisses it, F5 (or R while it shows) asks for a reload.
/// </summary>
public sealed class ErrorOverlay : Behaviour
{
    private readonly List<ScriptError> _pending = [];
    private SceneObject? _panel;
    private Label? _label;
    private string? _dismissedKey;
    private int _repeats;
    private int _others;

    /// <summary>The error on screen, or null.</summary>
    public ScriptError? Current { get; private set; }

    /// <summary>Every error shown in this run, oldest first.</summary>
    public List<ScriptError> Shown { get; } = [];

    /// <summary>Puts text on the system clipboard (the window backend's); null when there is none.</summary>
    public Action<string>? Clipboard { get; set; }

    /// <summary>Called when the reload key is pressed.</summary>
    public Action? ReloadRequested { get; set; }

    /// <summary>Queues an error; it shows at the next frame. Any thread.</summary>
    public void Report(ScriptError error)
    {
        lock (_pending)
        {
            _pending.Add(error);
        }
    }

    /// <summary>
    /// Shows an error (main thread). The first error stays on screen until dismissed: the same one again
    /// (a failing frame event raises every frame) is counted, others are counted as later errors. A
    /// dismissed error stays away until <see cref="Reset"/>.
    /// </summary>
    public void Show(ScriptError error)
    {
        if (KeyOf(error) == _dismissedKey)
        {
            return;
        }

        if (Current is null)
        {
            Current = error;
            Shown.Add(error);
            _repeats = 1;
            _others = 0;
        }
        else if (KeyOf(Current) == KeyOf(error))
        {
            _repeats++;
        }
        else
        {
            _others++;
        }

        EnsurePanel();
        var times = _repeats > 1 ? $"(raised {_repeats} times)\n" : string.Empty;
        var others = _others > 0 ? $"\n{_others} other script errors since; dismiss to see the next\n" : string.Empty;
        _label!.Text = times + Current.Text + others + "\n[C] copy   [X] dismiss   [F5] reload";
        _panel!.SetActive(true);
    }

    /// <summary>Hides the overlay; the same error does not show again until <see cref="Reset"/>.</summary>
    public void Dismiss()
    {
        _dismissedKey = Current is null ? _dismissedKey : KeyOf(Current);
        Current = null;
        _repeats = 0;
        _panel?.SetActive(false);
    }

    /// <summary>Hides the overlay and forgets what was dismissed (after a reload every error counts again).</summary>
    public void Reset()
    {
        Dismiss();
        _dismissedKey = null;
    }

    /// <inheritdoc />
    protected override void OnUpdate()
    {
        if (_pending.Count > 0)
        {
            ScriptError[] arrived;
            lock (_pending)
            {
                arrived = [.. _pending];
                _pending.Clear();
            }

            foreach (var error in arrived)
            {
                Show(error);
            }
        }

        var input = Engine.Input;
        if (input.GetKeyDown(Key.F5) || (Current is not null && input.GetKeyDown(Key.R)))
        {
            Reset();
            ReloadRequested?.Invoke();
        }
        else if (Current is not null && input.GetKeyDown(Key.C))
        {
            Clipboard?.Invoke(Current.Text);
        }
        else if (Current is not null && input.GetKeyDown(Key.X))
        {
            Dismiss();
        }
    }

    private static string KeyOf(ScriptError e) => e.Source + "\n" + e.Message;

    private void EnsurePanel()
    {
        if (_panel is not null)
        {
            return;
        }

        _panel = new SceneObject("ErrorPanel", Object, rectNode: true);
        _panel.AddComponent<Canvas>().SortOrder = 30000;
        var back = new SceneObject("Back", _panel, rectNode: true);
        Stretch(back, 0);
        back.AddComponent<Image>().Color = new Color(60, 10, 14, 235);
        var text = new SceneObject("Text", _panel, rectNode: true);
        Stretch(text, 40);
        _label = text.AddComponent<Label>();
        _label.FontSize = 30;
        _label.Color = new Color(255, 240, 240);
        _label.Wrap = true;
        _label.RichText = false;
        _label.HorizontalAlign = HorizontalAlign.Left;
        _label.VerticalAlign = VerticalAlign.Top;
        _label.Overflow = TextOverflow.Truncate;
    }

    private static void Stretch(SceneObject obj, float margin)
    {
        var rect = obj.RectNode!;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = new Vector2(-2 * margin, -2 * margin);
    }
}
