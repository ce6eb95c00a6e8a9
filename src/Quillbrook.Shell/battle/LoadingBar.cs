/*
 * Polls the loader's progress each frame and redraws the bar and its text only when the whole
 * percentage changes. OnCreate looks up the parts, keeps the laid-out width as the measure of 100
 * percent, and draws the empty state.
 */
using System.Globalization;
using Quillbrook.Engine.Components;
using Quillbrook.Engine.Scenes;
using Quillbrook.Engine.UI;
using Quillbrook.Shell.Scripting;

namespace Quillbrook.Shell.Battle;

/// <summary>The loading window's bar and percentage, following the package loader's progress.</summary>
public class LoadingBar : Behaviour
{
    private RectNode? _fill;
    private Label? _percent;
    private float _fullWidth;
    /// <summary>
    /// Starts at -1, which no percentage equals, so the first Show(0) does draw.
    /// </summary>
    private int _shown = -1;

    protected override void OnCreate()
    {
        _fill = Node.Find("Bar/Fill") as RectNode;
        _percent = Node.Find("Percent")?.Object.GetComponent<Label>();
        _fullWidth = _fill?.Size.X ?? 0;
        Show(0);
    }

    protected override void OnUpdate() => Show(LoadSvc.Instance?.loadProgress ?? 0);

    private void Show(float progress)
    {
        // The cast cuts off the fraction: 0.579 shows 57, and 100 appears only once progress
        // reaches 1. Values outside 0 to 1 are clamped first.
        var percent = (int)(Math.Clamp(progress, 0, 1) * 100);
        if (percent == _shown)
        {
            return;
        }

        _shown = percent;
        if (_fill != null)
        {
            // The fill grows from the bar's left edge.
            var width = Math.Max(1, _fullWidth * percent / 100f);
            _fill.Size = _fill.Size with { X = width };
            // Half the missing width is taken off X. With a full width of 200 at 25 percent, the
            // width is 50 and X is (50 - 200) / 2 = -75, so a centred fill keeps its left edge at
            // -100.
            _fill.AnchoredPosition = _fill.AnchoredPosition with { X = (width - _fullWidth) / 2 };
        }

        if (_percent != null)
        {
            _percent.Text = percent.ToString(CultureInfo.InvariantCulture) + "%";
        }
    }
}
