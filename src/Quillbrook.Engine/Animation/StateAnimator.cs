using System.Numerics;
using Quillbrook.Engine.Components;
using Quillbrook.Engine.Logging;
using Quillbrook.Engine.Scenes;
using Quillbrook.Engine.UI;

namespace Quillbrook.Engine.Animation;

/// <summary>Plays named animation states (from scene files or code) on its object and the objects below it.</summary>
/// <remarks>
/// One state plays at a time; <see cref="Play"/> starts a state from its beginning, replacing the one playing. Time is
/// the scaled frame time, advanced in the update hook. Targets are looked up by path when a state starts; a missing
/// target is skipped with one warning.
/// </remarks>
public sealed class StateAnimator : Behaviour
{
    private Dictionary<string, AnimationState> _states = new(StringComparer.Ordinal);
    private List<SceneObject?> _targets = [];
    private List<Graphic> _graphics = [];
    private HashSet<string> _warned = [];
    private AnimationState? _current;

    /// <summary>The state played when the object starts, or null.</summary>
    public string? DefaultState { get; set; }

    /// <summary>The state playing (or last played), or null.</summary>
    public string? CurrentState => _current?.Name;

    /// <summary>Seconds into the current state.</summary>
    public float StateTime { get; private set; }

    /// <summary>True while a state plays.</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>The states by name.</summary>
    public IReadOnlyCollection<string> StateNames => _states.Keys;

    /// <summary>Adds or replaces a state.</summary>
    public void AddState(AnimationState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        _states[state.Name] = state;
    }

    /// <summary>True when a state of that name exists.</summary>
    public bool HasState(string name) => _states.ContainsKey(name);

    /// <summary>Starts a state from its beginning; an unknown name logs one warning and changes nothing.</summary>
    public void Play(string stateName)
    {
        if (!_states.TryGetValue(stateName ?? string.Empty, out var state))
        {
            WarnOnce($"state:{stateName}", $"animator '{Where}': no animation state named \"{stateName}\"");
            return;
        }

        _current = state;
        StateTime = 0;
        IsPlaying = true;
        _targets.Clear();
        foreach (var track in state.Tracks)
        {
            var target = track.Path.Length == 0 ? Object : Object.Find(track.Path);
            if (target == null)
            {
                WarnOnce($"path:{track.Path}", $"animator '{Where}': state \"{state.Name}\" animates \"{track.Path}\", which does not exist");
            }

            _targets.Add(target);
        }

        Apply();
    }

    /// <summary>Stops where it is.</summary>
    public void Stop() => IsPlaying = false;

    /// <inheritdoc />
    protected internal override void OnStart()
    {
        if (!IsPlaying && !string.IsNullOrEmpty(DefaultState))
        {
            Play(DefaultState);
        }
    }

    /// <inheritdoc />
    protected internal override void OnUpdate()
    {
        if (!IsPlaying || _current == null)
        {
            return;
        }

        StateTime += Engine.Time.DeltaTime;
        if (StateTime >= _current.Length)
        {
            if (_current.Loop && _current.Length > 0)
            {
                StateTime %= _current.Length;
            }
            else
            {
                StateTime = _current.Length;
                IsPlaying = false;
            }
        }

        Apply();
    }

    /// <inheritdoc />
    /// <remarks>A copy has the same states (they never change) but animates its own objects, found again when it plays.</remarks>
    protected override void OnCopied(Component original)
    {
        _states = new Dictionary<string, AnimationState>(_states, StringComparer.Ordinal);
        _targets = [];
        _graphics = [];
        _warned = [];
        _current = null;
        IsPlaying = false;
        StateTime = 0;
    }

    private string Where => IsAttached ? Object.Path : "?";

    private void Apply()
    {
        var state = _current!;
        for (var i = 0; i < state.Tracks.Count; i++)
        {
            var target = _targets[i];
            if (target == null || target.IsDestroyed)
            {
                continue;
            }

            var track = state.Tracks[i];
            var v = track.Sample(StateTime);
            var node = target.Node;
            switch (track.Property)
            {
                case AnimatedProperty.Position: node.LocalPosition = v; break;
                case AnimatedProperty.Scale: node.LocalScale = v; break;
                case AnimatedProperty.Rotation: node.LocalEulerAngles = node.LocalEulerAngles with { Z = v.X }; break;
                case AnimatedProperty.Active:
                    if (target.ActiveSelf != (v.X >= 0.5f))
                    {
                        target.SetActive(v.X >= 0.5f);
                    }

                    break;
                case AnimatedProperty.Alpha:
                    _graphics.Clear();
                    target.GetComponents(_graphics);
                    foreach (var g in _graphics)
                    {
                        g.SetAlpha(v.X);
                    }

                    break;
            }
        }
    }

    private void WarnOnce(string key, string message)
    {
        if (_warned.Add(key))
        {
            Log.Warning(message);
        }
    }
}
