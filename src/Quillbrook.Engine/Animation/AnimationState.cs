namespace Quillbrook.Engine.Animation;

/// <summary>A named animation: tracks played together from time 0, once or looping.</summary>
public sealed class AnimationState
{
    /// <summary>Makes a state.</summary>
    public AnimationState(string name, IEnumerable<AnimationTrack> tracks, bool loop = false)
    {
        Name = string.IsNullOrEmpty(name) ? throw new ArgumentException("an animation state needs a name", nameof(name)) : name;
        Loop = loop;
        Tracks = tracks.ToArray();
        Length = Tracks.Count == 0 ? 0 : Tracks.Max(t => t.Length);
    }

    /// <summary>The state's name (what <see cref="StateAnimator.Play"/> takes).</summary>
    public string Name { get; }

    /// <summary>Starts again at the end when true.</summary>
    public bool Loop { get; }

    /// <summary>The tracks.</summary>
    public IReadOnlyList<AnimationTrack> Tracks { get; }

    /// <summary>Seconds to the last keyframe of any track.</summary>
    public float Length { get; }
}
