using System.Numerics;

namespace Quillbrook.Engine.Tweens;

/// <summary>Shakes a vector value (a position or Euler angles) around its start value and brings it back there.</summary>
/// <remarks>
/// One shake visits <see cref="Vibrato"/> points and then the start again, in equal time steps, moving in straight
/// lines. Each point lies in a direction turned about half a turn from the previous one, give or take up to half of
/// <see cref="Randomness"/> degrees; the direction scaled by the strength per axis gives the offset, so each axis
/// stays within its strength. With fade-out the offsets shrink towards the end. Every Restart loop draws new points.
/// </remarks>
public sealed class ShakeTween : Tween
{
    private readonly Func<Vector3> _getter;
    private readonly Action<Vector3> _setter;
    private readonly Func<bool>? _alive;
    private readonly Random _random;
    private readonly Vector3[] _points;
    private Vector3 _start;

    /// <summary>Makes a shake; see the type's remarks for what the parameters do.</summary>
    public ShakeTween(
        Func<Vector3> getter,
        Action<Vector3> setter,
        float duration,
        Vector3 strength,
        int vibrato = 10,
        float randomness = 90,
        bool snapping = false,
        bool fadeOut = true,
        Random? random = null,
        Func<bool>? alive = null)
        : base(duration)
    {
        _getter = getter;
        _setter = setter;
        _alive = alive;
        _random = random ?? Random.Shared;
        Strength = strength;
        Vibrato = Math.Max(1, vibrato);
        Randomness = Math.Clamp(randomness, 0, 180);
        Snapping = snapping;
        FadeOut = fadeOut;
        _points = new Vector3[Vibrato + 2];
        SetEase(Ease.Linear);
    }

    /// <summary>Largest offset per axis.</summary>
    public Vector3 Strength { get; }

    /// <summary>Points visited per shake.</summary>
    public int Vibrato { get; }

    /// <summary>How irregular the swings are, 0 to 180 degrees (0: every swing at full strength).</summary>
    public float Randomness { get; }

    /// <summary>Rounds the shaken value to whole units.</summary>
    public bool Snapping { get; }

    /// <summary>Shrinks the offsets towards the end of each shake.</summary>
    public bool FadeOut { get; }

    /// <summary>The value the shake moves around (read when it started).</summary>
    public Vector3 StartValue => _start;

    /// <inheritdoc />
    protected override void OnStart()
    {
        _start = _getter();
        DrawPoints();
    }

    /// <inheritdoc />
    protected override void OnLoopRestart() => DrawPoints();

    /// <inheritdoc />
    protected override void Apply(float t, float seconds)
    {
        var segments = _points.Length - 1;
        var x = EasedValue(t) * segments;
        var i = Math.Clamp((int)MathF.Floor(x), 0, segments - 1);
        var offset = Vector3.Lerp(_points[i], _points[i + 1], x - i);
        var value = _start + offset;
        if (Snapping)
        {
            value = new Vector3(MathF.Round(value.X), MathF.Round(value.Y), MathF.Round(value.Z));
        }

        _setter(t >= 1 ? _start : value);
    }

    /// <inheritdoc />
    protected override bool TargetAlive() => _alive?.Invoke() ?? true;

    private void DrawPoints()
    {
        _points[0] = Vector3.Zero;
        _points[^1] = Vector3.Zero;
        var spread = Randomness / 180;
        var sign = _random.Next(2) == 0 ? 1f : -1f;
        for (var k = 1; k <= Vibrato; k++)
        {
            var fade = FadeOut ? (Vibrato - k + 1) / (float)Vibrato : 1;
            var amount = new Vector3(Amount(spread), Amount(spread), Amount(spread));
            _points[k] = Strength * amount * (sign * fade);
            sign = -sign;
        }
    }

    // Share of the strength for one axis of one point: full at no randomness, anywhere in (0, 1] at the most.
    private float Amount(float spread) => 1 - (spread * (float)_random.NextDouble());
}
