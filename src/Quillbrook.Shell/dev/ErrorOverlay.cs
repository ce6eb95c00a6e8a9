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

    /// <summary>Shows an error at once (main thread).</summary>
    public void Show(ScriptError error)
    {
        Current = error;
        Shown.Add(error);
        EnsurePanel();
        _label!.Text = error.Text + "\n[C] copy   [X] dismiss   [F5] reload";
        _panel!.SetActive(true);
    }

    /// <summary>Hides the overlay.</summary>
    public void Dismiss()
    {
        Current = null;
        _panel?.SetActive(false);
    }

    /// <inheritdoc />
    protected override void OnUpdate()
    {
        ScriptError? latest = null;
        lock (_pending)
        {
            if (_pending.Count > 0)
            {
                latest = _pending[^1];
                _pending.Clear();
            }
        }

        if (latest is not null)
        {
            Show(latest);
        }

        var input = Engine.Input;
        if (input.GetKeyDown(Key.F5) || (Current is not null && input.GetKeyDown(Key.R)))
        {
            Dismiss();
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
