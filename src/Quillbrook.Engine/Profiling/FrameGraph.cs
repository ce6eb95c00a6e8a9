using Quillbrook.Engine.Rendering;
using Quillbrook.Engine.UI;

namespace Quillbrook.Engine.Profiling;

/// <summary>
/// The last frames as stacked bars, one colour per stage, with a line at 1/60 s. Segments under half a
/// pixel are skipped, so a quiet frame costs two or three quads.
/// </summary>
public sealed class FrameGraph : Graphic
{
    /// <summary>Bars shown (the newest on the right).</summary>
    public const int Bars = 150;

    /// <summary>Milliseconds the full height stands for.</summary>
    public const float ScaleMs = 33.3f;

    /// <summary>Stage colours, indexed by <see cref="ProfileStage"/>.</summary>
    public static readonly Color[] StageColors =
    [
        new(150, 150, 150),
        new(80, 170, 255),
        new(255, 200, 40),
        new(190, 110, 255),
        new(80, 220, 120),

        // Present is mostly the wait for the frame slot: dark, so the work below it stands out.
        new(55, 58, 75),
    ];

    private readonly FrameSample[] _frames = new FrameSample[Bars];

    /// <summary>Creates a graph that takes no pointer events.</summary>
    public FrameGraph() => RaycastTarget = false;

    /// <summary>The profiler it shows.</summary>
    public FrameProfiler? Profiler { get; set; }

    /// <inheritdoc />
    public override void Draw(IRenderer renderer)
    {
        if (Profiler is not { } profiler)
        {
            return;
        }

        var (world, scale, rotation) = Placement();
        var box = LocalRect;
        int n = profiler.CopyHistory(_frames);
        float barWidth = box.Width / Bars;
        float perMs = box.Height / ScaleMs;
        for (int i = 0; i < n; i++)
        {
            float x = box.X + box.Width - ((n - i) * barWidth);
            float y = box.Y;
            ref var f = ref _frames[i];
            for (int s = 0; s < FrameProfiler.StageCount; s++)
            {
                float h = Math.Min(f.StageMs[s] * perMs, box.Y + box.Height - y);
                if (h < 0.5f)
                {
                    continue;
                }

                DrawLocalQuad(renderer, world, scale, rotation, new Rect(x, y, Math.Max(1, barWidth - 1), h), null, default, StageColors[s]);
                y += h;
            }
        }

        DrawLocalQuad(renderer, world, scale, rotation, new Rect(box.X, box.Y + (16.67f * perMs), box.Width, 2), null, default, new Color(255, 255, 255, 160));
    }
}
