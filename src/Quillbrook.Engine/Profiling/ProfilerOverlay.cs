using System.Globalization;
using System.Numerics;
using System.Text;
using Quillbrook.Engine.Components;
using Quillbrook.Engine.Input;
using Quillbrook.Engine.Scenes;
using Quillbrook.Engine.Text;
using Quillbrook.Engine.UI;

namespace Quillbrook.Engine.Profiling;

/// <summary>
/// F3 shows and hides the profiler over the game: the frame graph by stage, the last frame's stage times,
/// Lua memory and garbage-collection steps, live textures, draw calls and the network queue. Hidden, nothing
/// draws and (unless a profile is being written) nothing is profiled; shown, its text changes four times a second.
/// </summary>
public sealed class ProfilerOverlay : Behaviour
{
    private const float TextEvery = 0.25f;

    private readonly StringBuilder _text = new();
    private SceneObject? _panel;
    private Label? _label;
    private float _sinceText = TextEvery;
    private int _gcSteps;
    private int _gcCycles;
    private int _framesCounted;
    private bool _ownsProfiler;
    private FrameGraph? _graph;

    /// <summary>The profiler shown, while shown.</summary>
    public FrameProfiler? Profiler { get; private set; }

    /// <summary>Starts a profiler when the overlay shows and none runs; it is stopped again when the overlay hides.</summary>
    public Func<FrameProfiler>? StartProfiler { get; set; }

    /// <summary>True while the overlay shows.</summary>
    public bool Shown => _panel is { ActiveSelf: true };

    /// <summary>Shows or hides the overlay (what F3 does).</summary>
    public void Toggle()
    {
        EnsurePanel();
        bool show = !_panel!.ActiveSelf;
        if (show)
        {
            _ownsProfiler = FrameProfiler.Active is null;
            Profiler = FrameProfiler.Active ?? StartProfiler?.Invoke() ?? FrameProfiler.Start();
        }
        else
        {
            if (_ownsProfiler)
            {
                Profiler?.Dispose();
            }

            Profiler = null;
        }

        _graph!.Profiler = Profiler;
        _label!.Text = "";
        _panel.SetActive(show);
        _sinceText = TextEvery;
    }

    /// <inheritdoc />
    protected internal override void OnDestroy()
    {
        if (_ownsProfiler)
        {
            Profiler?.Dispose();
        }
    }

    /// <inheritdoc />
    protected internal override void OnUpdate()
    {
        if (Engine.Input.GetKeyDown(Key.F3))
        {
            Toggle();
        }

        if (!Shown || Profiler is not { } profiler)
        {
            return;
        }

        var last = profiler.Latest;
        _gcSteps += last.GcSteps;
        _gcCycles += last.GcCycles;
        _framesCounted++;
        _sinceText += Engine.Time.UnscaledDeltaTime;
        if (_sinceText < TextEvery)
        {
            return;
        }

        _sinceText = 0;
        _label!.Text = Describe(last);
        _gcSteps = 0;
        _gcCycles = 0;
        _framesCounted = 0;
    }

    private string Describe(in FrameSample f)
    {
        var c = CultureInfo.InvariantCulture;
        var t = _text.Clear();
        t.Append(c, $"frame {f.TotalMs:0.00} ms");
        for (int s = 1; s < FrameProfiler.StageCount; s++)
        {
            var col = FrameGraph.StageColors[s];
            t.Append(c, $"   <color=#{col.R:x2}{col.G:x2}{col.B:x2}>{FrameProfiler.NameOf((ProfileStage)s)}</color> {f.StageMs[s]:0.00}");
        }

        t.Append(c, $"   other {f.StageMs[0]:0.00}\n");
        t.Append(c, $"Lua {f.Gauges.LuaBytes / 1024.0:0} KiB   GC steps {_gcSteps} ({_gcCycles} cycles) in {_framesCounted} frames\n");
        t.Append(c, $"draw calls {f.DrawCalls}   live textures {(f.Gauges.LiveTextures < 0 ? "-" : f.Gauges.LiveTextures.ToString(c))}   net queue {f.Gauges.NetQueueDepth}   [F3] hide");
        return t.ToString();
    }

    private void EnsurePanel()
    {
        if (_panel is not null)
        {
            return;
        }

        _panel = new SceneObject("ProfilerPanel", Object, rectNode: true);
        _panel.AddComponent<Canvas>().SortOrder = 31000;
        var back = new SceneObject("Back", _panel, rectNode: true);
        Place(back, new Vector2(0, -10), new Vector2(1060, 400));
        var image = back.AddComponent<Image>();
        image.Color = new Color(0, 0, 0, 190);
        image.RaycastTarget = false;
        var graph = new SceneObject("Graph", _panel, rectNode: true);
        Place(graph, new Vector2(0, -20), new Vector2(1030, 200));
        _graph = graph.AddComponent<FrameGraph>();
        var text = new SceneObject("Text", _panel, rectNode: true);
        Place(text, new Vector2(0, -228), new Vector2(1030, 175));
        _label = text.AddComponent<Label>();
        _label.FontSize = 30;
        _label.Color = new Color(240, 240, 240);
        _label.Wrap = true;
        _label.RichText = true;
        _label.RaycastTarget = false;
        _label.HorizontalAlign = HorizontalAlign.Left;
        _label.VerticalAlign = VerticalAlign.Top;
        _label.Overflow = TextOverflow.Truncate;
        _panel.SetActive(false);
    }

    // Hangs a box from the top centre of the canvas.
    private static void Place(SceneObject obj, Vector2 offset, Vector2 size) =>
        obj.RectNode!.SetLayout(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), offset, size);
}
