/*
 * Turns the JSON list of animation states in a scene value into AnimationState objects. Read walks
 * the states, ReadTrack builds each track with its keys, and ReadValue widens every key value to a
 * Vector3, so that tracks hold one value type whatever property they change. Nothing is kept
 * between calls. A rejected entry throws out of Read, so the caller gets the whole list or none of
 * it.
 */
using System.Numerics;
using System.Text.Json;
using Quillbrook.Engine.SceneFiles;

namespace Quillbrook.Engine.Animation;

/// <summary>Reads animation states from a scene file.</summary>
/// <remarks>
/// Form: <c>[{"name": "MatchSuccess", "loop": false, "tracks": [{"path": "Icon", "property": "scale",
/// "keys": [{"t": 0, "v": [0, 0]}, {"t": 0.3, "v": [1, 1, 1]}]}]}]</c>. A value is a number, a truth value (for
/// "active") or [x, y] / [x, y, z].
/// </remarks>
internal static class AnimationStateReader
{
    public static List<AnimationState> Read(SceneValue value)
    {
        var json = value.Json;
        if (json.ValueKind != JsonValueKind.Array)
        {
            throw new SceneValueException("animation states must be a list");
        }

        var states = new List<AnimationState>();
        foreach (var s in json.EnumerateArray())
        {
            // Text gives null for an entry that is not an object, so this throw also guards the
            // TryGetProperty calls below, which need an object.
            var name = Text(s, "name") ?? throw new SceneValueException("an animation state has no \"name\"");
            // Only the JSON literal true loops; a missing value, 1 or "true" plays once.
            var loop = s.TryGetProperty("loop", out var l) && l.ValueKind == JsonValueKind.True;
            var tracks = new List<AnimationTrack>();
            // Without "tracks" the state is still made, with no tracks and length 0.
            if (s.TryGetProperty("tracks", out var ts))
            {
                if (ts.ValueKind != JsonValueKind.Array)
                {
                    throw new SceneValueException($"state \"{name}\": \"tracks\" must be a list");
                }

                foreach (var t in ts.EnumerateArray())
                {
                    tracks.Add(ReadTrack(name, t));
                }
            }

            states.Add(new AnimationState(name, tracks, loop));
        }

        return states;
    }

    private static AnimationTrack ReadTrack(string state, JsonElement t)
    {
        // A missing path means the animator's own object.
        var path = Text(t, "path") ?? string.Empty;
        var propertyName = Text(t, "property") ?? throw new SceneValueException($"state \"{state}\": a track has no \"property\"");
        // TryParse also accepts digits, so "7" would parse; IsDefined turns such values away.
        if (!Enum.TryParse<AnimatedProperty>(propertyName, ignoreCase: true, out var property) || !Enum.IsDefined(property))
        {
            throw new SceneValueException(
                $"state \"{state}\": unknown property \"{propertyName}\" (one of {string.Join(", ", Enum.GetNames<AnimatedProperty>())})");
        }

        // Checked before AnimationTrack's constructor refuses an empty list, so the message can
        // name the state and track.
        if (!t.TryGetProperty("keys", out var ks) || ks.ValueKind != JsonValueKind.Array || ks.GetArrayLength() == 0)
        {
            throw new SceneValueException($"state \"{state}\", track \"{path}\" {propertyName}: \"keys\" must be a non-empty list");
        }

        var keys = new List<Keyframe>();
        foreach (var k in ks.EnumerateArray())
        {
            if (!k.TryGetProperty("t", out var time) || time.ValueKind != JsonValueKind.Number || !k.TryGetProperty("v", out var v))
            {
                throw new SceneValueException($"state \"{state}\", track \"{path}\": each key needs \"t\" (seconds) and \"v\"");
            }

            // Two-element scales get z 1, keeping depth unscaled: [0.5, 0.5] becomes (0.5, 0.5,
            // 1). Keys may come in any order, since AnimationTrack sorts them by time.
            keys.Add(new Keyframe(time.GetSingle(), ReadValue(state, v, property == AnimatedProperty.Scale ? 1 : 0)));
        }

        return new AnimationTrack(path, property, keys);
    }

    /// <summary>
    /// Single values go in x, where rotation, alpha and active are read: 90 becomes (90, 0, 0).
    /// missingZ applies only to two-element lists.
    /// </summary>
    private static Vector3 ReadValue(string state, JsonElement v, float missingZ)
    {
        switch (v.ValueKind)
        {
            case JsonValueKind.Number: return new Vector3(v.GetSingle(), 0, 0);
            case JsonValueKind.True: return new Vector3(1, 0, 0);
            case JsonValueKind.False: return Vector3.Zero;
            case JsonValueKind.Array when v.GetArrayLength() is 2 or 3:
                Span<float> n = stackalloc float[3];
                var i = 0;
                foreach (var e in v.EnumerateArray())
                {
                    n[i++] = e.ValueKind == JsonValueKind.Number ? e.GetSingle() : throw new SceneValueException($"state \"{state}\": key values must be numbers");
                }

                // After the loop i is the element count, so 3 means z was given.
                return new Vector3(n[0], n[1], i == 3 ? n[2] : missingZ);
            default:
                throw new SceneValueException($"state \"{state}\": a key value must be a number, true/false or [x, y(, z)]");
        }
    }

    private static string? Text(JsonElement e, string name) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var p) && p.ValueKind == JsonValueKind.String ? p.GetString() : null;
}
