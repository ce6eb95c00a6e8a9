using System.Numerics;
using Quillbrook.Engine.Scenes;

namespace Quillbrook.Engine.Tweens;

/// <summary>Tweens of a scene node's place: move (world or local, per axis), scale, rotate and shake.</summary>
/// <remarks>Each starts at once on the node's engine, reads its start value when it first advances, has the node's
/// object as target (see <see cref="Tweening.Kill"/>) and stops quietly when the object is destroyed.</remarks>
public static class NodeTweens
{
    /// <summary>Moves the world position to a point.</summary>
    public static ValueTween<Vector3> Move(this SceneNode node, Vector3 to, float duration) =>
        Play(node, new ValueTween<Vector3>(() => node.Position, v => node.Position = v, to, duration, Vector3.Lerp, Alive(node)));

    /// <summary>Moves the world x.</summary>
    public static ValueTween<float> MoveX(this SceneNode node, float x, float duration) => MoveAxis(node, 0, x, duration, world: true);

    /// <summary>Moves the world y.</summary>
    public static ValueTween<float> MoveY(this SceneNode node, float y, float duration) => MoveAxis(node, 1, y, duration, world: true);

    /// <summary>Moves the world z.</summary>
    public static ValueTween<float> MoveZ(this SceneNode node, float z, float duration) => MoveAxis(node, 2, z, duration, world: true);

    /// <summary>Moves the local position to a point.</summary>
    public static ValueTween<Vector3> LocalMove(this SceneNode node, Vector3 to, float duration) =>
        Play(node, new ValueTween<Vector3>(() => node.LocalPosition, v => node.LocalPosition = v, to, duration, Vector3.Lerp, Alive(node)));

    /// <summary>Moves the local x.</summary>
    public static ValueTween<float> LocalMoveX(this SceneNode node, float x, float duration) => MoveAxis(node, 0, x, duration, world: false);

    /// <summary>Moves the local y.</summary>
    public static ValueTween<float> LocalMoveY(this SceneNode node, float y, float duration) => MoveAxis(node, 1, y, duration, world: false);

    /// <summary>Moves the local z.</summary>
    public static ValueTween<float> LocalMoveZ(this SceneNode node, float z, float duration) => MoveAxis(node, 2, z, duration, world: false);

    /// <summary>Scales the node (local scale) to a value; use <see cref="ValueTween{T}.From"/> to grow from zero.</summary>
    public static ValueTween<Vector3> ScaleTo(this SceneNode node, Vector3 to, float duration) =>
        Play(node, new ValueTween<Vector3>(() => node.LocalScale, v => node.LocalScale = v, to, duration, Vector3.Lerp, Alive(node)));

    /// <summary>Scales the node uniformly.</summary>
    public static ValueTween<Vector3> ScaleTo(this SceneNode node, float to, float duration) => node.ScaleTo(new Vector3(to), duration);

    /// <summary>Turns the node to local Euler angles (degrees), the short way per axis as given.</summary>
    public static ValueTween<Vector3> RotateTo(this SceneNode node, Vector3 euler, float duration) =>
        Play(node, new ValueTween<Vector3>(() => node.LocalEulerAngles, v => node.LocalEulerAngles = v, euler, duration, Vector3.Lerp, Alive(node)));

    /// <summary>Shakes the local position around where it is (see <see cref="ShakeTween"/>).</summary>
    public static ShakeTween ShakePosition(this SceneNode node, float duration, Vector3 strength, int vibrato = 10, float randomness = 90, bool snapping = false, bool fadeOut = true)
    {
        var runner = RunnerOf(node);
        return Play(node, new ShakeTween(() => node.LocalPosition, v => node.LocalPosition = v, duration, strength, vibrato, randomness, snapping, fadeOut, runner.Random, Alive(node)));
    }

    /// <summary>Shakes the local Euler angles (degrees) around where they are.</summary>
    public static ShakeTween ShakeRotation(this SceneNode node, float duration, Vector3 strength, int vibrato = 10, float randomness = 90, bool fadeOut = true)
    {
        var runner = RunnerOf(node);
        return Play(node, new ShakeTween(() => node.LocalEulerAngles, v => node.LocalEulerAngles = v, duration, strength, vibrato, randomness, false, fadeOut, runner.Random, Alive(node)));
    }

    /// <summary>Shakes the rotation about z (degrees) around where it is, the usual shake of a 2D object.</summary>
    public static ShakeTween ShakeRotation(this SceneNode node, float duration, float degrees, int vibrato = 10, float randomness = 90, bool fadeOut = true) =>
        node.ShakeRotation(duration, new Vector3(0, 0, degrees), vibrato, randomness, fadeOut);

    /// <summary>Kills the tweens of the node's object; with <paramref name="complete"/> they jump to their end first.</summary>
    public static int KillTweens(this SceneNode node, bool complete = false) => RunnerOf(node).Kill(node.Object, complete);

    // One axis of the world or local position; the other two stay as they are at each step.
    private static ValueTween<float> MoveAxis(SceneNode node, int axis, float to, float duration, bool world) =>
        Play(node, new ValueTween<float>(
            () => Component(world ? node.Position : node.LocalPosition, axis),
            v =>
            {
                if (world)
                {
                    node.Position = WithComponent(node.Position, axis, v);
                }
                else
                {
                    node.LocalPosition = WithComponent(node.LocalPosition, axis, v);
                }
            },
            to,
            duration,
            float.Lerp,
            Alive(node)));

    private static float Component(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    private static Vector3 WithComponent(Vector3 v, int axis, float value) =>
        axis == 0 ? v with { X = value } : axis == 1 ? v with { Y = value } : v with { Z = value };

    internal static TweenRunner RunnerOf(SceneNode node) => TweenSystem.For(node.Object.Engine ?? GameEngine.Current).Runner;

    private static Func<bool> Alive(SceneNode node) => () => !node.Object.IsDestroyed;

    private static T Play<T>(SceneNode node, T tween)
        where T : Tween
    {
        tween.Target = node.Object;
        return RunnerOf(node).Play(tween);
    }
}
