using System.Globalization;
using Quillbrook.Engine.UI;

namespace Quillbrook.Engine.Tweens;

/// <summary>Tweens of widgets: fade, colour, typing a text out and counting a number.</summary>
/// <remarks>The widget is the target; the tween stops quietly when the widget is destroyed. <c>pooled</c> as for
/// <see cref="NodeTweens"/>.</remarks>
public static class WidgetTweens
{
    /// <summary>Fades the widget's colour alpha to a value in 0..1.</summary>
    public static ValueTween<float> Fade(this Graphic graphic, float alpha, float duration, bool pooled = false) =>
        Play(graphic, FadeChannel.Instance, alpha, duration, pooled);

    /// <summary>Changes the widget's colour (alpha included).</summary>
    public static ValueTween<Color> ColorTo(this Graphic graphic, Color to, float duration, bool pooled = false) =>
        Play(graphic, ColorChannel.Instance, to, duration, pooled);

    /// <summary>Types <paramref name="text"/> out into the label over the duration (tags whole when rich text is on).</summary>
    public static TypeOutTween TypeText(this TextGraphic label, string text, float duration, bool richText = true) =>
        Play(label, new TypeOutTween(text, duration, t => label.Text = t, richText, Alive(label)));

    /// <summary>Counts whole numbers from one value to another into the label (no thousands separators).</summary>
    public static CounterTween CountTo(this TextGraphic label, int from, int to, float duration)
    {
        // The texts of a short count are made now, with the tween, rather than one in each frame it runs.
        if (Math.Abs((long)to - from) <= 256)
        {
            for (int n = Math.Min(from, to), last = Math.Max(from, to); n <= last; n++)
            {
                NumberText(n);
            }
        }

        return Play(label, new CounterTween(from, to, duration, n => label.Text = NumberText(n), Alive(label)));
    }

    private static Color Blend(Color a, Color b, float t) => new(
        (byte)Math.Clamp(MathF.Round(float.Lerp(a.R, b.R, t)), 0, 255),
        (byte)Math.Clamp(MathF.Round(float.Lerp(a.G, b.G, t)), 0, 255),
        (byte)Math.Clamp(MathF.Round(float.Lerp(a.B, b.B, t)), 0, 255),
        (byte)Math.Clamp(MathF.Round(float.Lerp(a.A, b.A, t)), 0, 255));

    // Counted numbers are mostly small scores: each one's text is made once, not once per frame that shows it.
    private static readonly string?[] SmallNumbers = new string?[4096];

    private static string NumberText(int n) =>
        (uint)n < (uint)SmallNumbers.Length
            ? SmallNumbers[n] ??= n.ToString(CultureInfo.InvariantCulture)
            : n.ToString(CultureInfo.InvariantCulture);

    private static Func<bool> Alive(Graphic g) => () => !g.IsDestroyed;

    private static TweenRunner RunnerOf(Graphic graphic) => TweenSystem.For(graphic.IsAttached ? graphic.Engine : GameEngine.Current).Runner;

    private static T Play<T>(Graphic graphic, T tween)
        where T : Tween
    {
        tween.Target = graphic;
        return RunnerOf(graphic).Play(tween);
    }

    private static ValueTween<T> Play<T>(Graphic graphic, TweenChannel<T> channel, T to, float duration, bool pooled)
        where T : struct => RunnerOf(graphic).PlayValue(channel, graphic, graphic, to, duration, pooled);

    private abstract class GraphicValue<T> : TweenChannel<T>
        where T : struct
    {
        public override bool IsAlive(object subject) => !((Graphic)subject).IsDestroyed;
    }

    private sealed class FadeChannel : GraphicValue<float>
    {
        public static readonly FadeChannel Instance = new();

        public override float Get(object subject) => ((Graphic)subject).Color.A / 255f;

        public override void Set(object subject, float value) => ((Graphic)subject).SetAlpha(value);

        public override float Lerp(float a, float b, float t) => float.Lerp(a, b, t);
    }

    private sealed class ColorChannel : GraphicValue<Color>
    {
        public static readonly ColorChannel Instance = new();

        public override Color Get(object subject) => ((Graphic)subject).Color;

        public override void Set(object subject, Color value) => ((Graphic)subject).Color = value;

        public override Color Lerp(Color a, Color b, float t) => Blend(a, b, t);
    }
}
