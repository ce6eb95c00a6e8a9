/*
 * Maps a tween's linear progress to eased progress with stateless formulas, reached through
 * Tween.EasedValue.
 */
namespace Quillbrook.Engine.Tweens;

/// <summary>Evaluates the easing curves.</summary>
public static class Easing
{
    private const float Back = 1.70158f;

    /// <summary>The eased progress for a linear progress t in 0..1 (0 maps to 0 and 1 to 1 for every curve).</summary>
    public static float Evaluate(Ease ease, float t)
    {
        // Progress outside 0..1 is held at the nearest end, so no curve is extrapolated.
        t = Math.Clamp(t, 0, 1);
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return t * (2 - t);
            case Ease.InOutQuad: return t < 0.5f ? 2 * t * t : 1 - (2 * (1 - t) * (1 - t));
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: return 1 - ((1 - t) * (1 - t) * (1 - t));
            case Ease.InOutCubic: return t < 0.5f ? 4 * t * t * t : 1 - (4 * (1 - t) * (1 - t) * (1 - t));
            case Ease.InSine: return 1 - MathF.Cos(t * MathF.PI / 2);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI / 2);
            case Ease.InOutSine: return (1 - MathF.Cos(t * MathF.PI)) / 2;
            // Dips below 0 first: t = 0.5 gives about -0.088, so callers must accept results
            // outside 0..1.
            case Ease.InBack: return t * t * (((Back + 1) * t) - Back);
            case Ease.OutBack:
                // InBack mirrored: u runs from -1 to 0, and the result passes 1 before settling
                // there.
                var u = t - 1;
                return 1 + (u * u * (((Back + 1) * u) + Back));
            case Ease.OutBounce: return Bounce(t);
            default: return t;
        }
    }

    private static float Bounce(float t)
    {
        // N is D squared, so the first arc reaches 1 at t = 1 / D; changing one alone breaks the
        // joins.
        const float N = 7.5625f, D = 2.75f;
        if (t < 1 / D)
        {
            return N * t * t;
        }

        if (t < 2 / D)
        {
            // Centres the arc on its low point; each edge lies 0.5 / D away, adding 0.25 to 0.75.
            t -= 1.5f / D;
            return (N * t * t) + 0.75f;
        }

        if (t < 2.5f / D)
        {
            t -= 2.25f / D;
            return (N * t * t) + 0.9375f;
        }

        t -= 2.625f / D;
        return (N * t * t) + 0.984375f;
    }
}
