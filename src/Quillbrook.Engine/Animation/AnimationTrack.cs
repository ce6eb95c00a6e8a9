using System.Numerics;

namespace Quillbrook.Engine.Animation;

/// <summary>Keyframes of one property of one object (by path below the animator's object; empty for itself).</summary>
public sealed class AnimationTrack
{
    private readonly List<Keyframe> _keys = [];

    /// <summary>Makes a track.</summary>
    public AnimationTrack(string path, AnimatedProperty property, IEnumerable<Keyframe> keys)
    {
        Path = path ?? string.Empty;
        Property = property;
        _keys.AddRange(keys);
        _keys.Sort((a, b) => a.Time.CompareTo(b.Time));
        if (_keys.Count == 0)
        {
            throw new ArgumentException("an animation track needs at least one keyframe", nameof(keys));
        }
    }

    /// <summary>Slash path of the target below the animator's object; empty for the animator's object.</summary>
    public string Path { get; }

    /// <summary>The property changed.</summary>
    public AnimatedProperty Property { get; }

    /// <summary>The keyframes in time order.</summary>
    public IReadOnlyList<Keyframe> Keys => _keys;

    /// <summary>Time of the last keyframe.</summary>
    public float Length => _keys[^1].Time;

    /// <summary>The value at a time: linear between keyframes, held before the first and after the last; the active
    /// flag steps to each keyframe's value when its time is reached.</summary>
    public Vector3 Sample(float time)
    {
        if (time <= _keys[0].Time)
        {
            return _keys[0].Value;
        }

        for (var i = 1; i < _keys.Count; i++)
        {
            var b = _keys[i];
            if (time < b.Time)
            {
                var a = _keys[i - 1];
                if (Property == AnimatedProperty.Active)
                {
                    return a.Value;
                }

                var t = b.Time > a.Time ? (time - a.Time) / (b.Time - a.Time) : 1;
                return Vector3.Lerp(a.Value, b.Value, t);
            }
        }

        return _keys[^1].Value;
    }
}
