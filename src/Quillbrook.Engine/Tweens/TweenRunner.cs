using Quillbrook.Engine.Logging;

namespace Quillbrook.Engine.Tweens;

/// <summary>Advances the playing tweens once per frame, in the order they were started.</summary>
/// <remarks>
/// Tweens started during an update first advance in the next one. A tween that throws is logged and dropped,
/// so a bad target never stops the frame. Updating allocates nothing.
/// </remarks>
public sealed class TweenRunner
{
    private readonly List<Tween> _tweens = [];

    /// <summary>Random numbers for shakes; replace it with a seeded one for repeatable runs.</summary>
    public Random Random { get; set; } = new();

    /// <summary>Number of tweens still playing (steps of sequences not counted).</summary>
    public int Count
    {
        get
        {
            var n = 0;
            foreach (var t in _tweens)
            {
                n += !t.IsDone && t.Parent == null && t.Runner == this ? 1 : 0;
            }

            return n;
        }
    }

    /// <summary>Starts playing a tween; it advances from the next update on.</summary>
    public T Play<T>(T tween)
        where T : Tween
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (tween.Runner != this && tween.Parent == null && !tween.IsDone)
        {
            tween.Runner = this;
            _tweens.Add(tween);
        }

        return tween;
    }

    /// <summary>Advances every playing tween by the frame's scaled time, or its real time for unscaled ones.</summary>
    public void Update(float scaledDelta, float unscaledDelta)
    {
        var count = _tweens.Count;
        for (var i = 0; i < count; i++)
        {
            var tween = _tweens[i];
            if (tween.Parent != null || tween.Runner != this)
            {
                continue;
            }

            try
            {
                tween.Advance(tween.Unscaled ? unscaledDelta : scaledDelta);
            }
            catch (Exception e)
            {
                Log.Error($"tween on {tween.Target?.ToString() ?? "(no target)"} failed and was stopped: {e.Message}");
                tween.Kill();
            }
        }

        var write = 0;
        for (var read = 0; read < _tweens.Count; read++)
        {
            var tween = _tweens[read];
            if (!tween.IsDone && tween.Parent == null && tween.Runner == this)
            {
                _tweens[write++] = tween;
            }
            else if (tween.Runner == this)
            {
                tween.Runner = null;
            }
        }

        _tweens.RemoveRange(write, _tweens.Count - write);
    }

    /// <summary>Kills every playing tween of a target; with <paramref name="complete"/> they jump to their end first.</summary>
    public int Kill(object target, bool complete = false)
    {
        var n = 0;
        for (var i = 0; i < _tweens.Count; i++)
        {
            var tween = _tweens[i];
            if (!tween.IsDone && tween.Parent == null && Equals(tween.Target, target))
            {
                tween.Kill(complete);
                n++;
            }
        }

        return n;
    }

    /// <summary>Kills every playing tween.</summary>
    public void KillAll(bool complete = false)
    {
        for (var i = 0; i < _tweens.Count; i++)
        {
            _tweens[i].Kill(complete);
        }
    }
}
