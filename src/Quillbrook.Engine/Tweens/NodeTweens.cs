using System.Numerics;
using Quillbrook.Engine.Scenes;

namespace Quillbrook.Engine.Tweens;

/// <summary>Tweens of a scene node's place: move (world or local, per axis), scale, rotate and shake.</summary>
/// <remarks>Each starts at once on the node's engine, reads its start value when it first advances, has the node's
/// object as target (see <see cref="Tweening.Kill"/>) and stops quietly when the object is destroyed. With
/// <c>pooled</c> the tween comes from the runner's pool and goes back to it (see <see cref="Tween.IsPooled"/>): only for
/// a caller whose holders are counted (scripts), never for one that keeps the tween itself.</remarks>
public static class NodeTweens
{
    /// <summary>Moves the world position to a point.</summary>
    public static ValueTween<Vector3> Move(this SceneNode node, Vector3 to, float duration, bool pooled = false) =>
        Play(node, NodeChannel.Position, to, duration, pooled);

    /// <summary>Moves the world x.</summary>
    public static ValueTween<float> MoveX(this SceneNode node, float x, float duration, bool pooled = false) => Play(node, AxisChannel.World[0], x, duration, pooled);

    /// <summary>Moves the world y.</summary>
    public static ValueTween<float> MoveY(this SceneNode node, float y, float duration, bool pooled = false) => Play(node, AxisChannel.World[1], y, duration, pooled);

    /// <summary>Moves the world z.</summary>
    public static ValueTween<float> MoveZ(this SceneNode node, float z, float duration, bool pooled = false) => Play(node, AxisChannel.World[2], z, duration, pooled);

    /// <summary>Moves the local position to a point.</summary>
    public static ValueTween<Vector3> LocalMove(this SceneNode node, Vector3 to, float duration, bool pooled = false) =>
        Play(node, NodeChannel.LocalPosition, to, duration, pooled);

    /// <summary>Moves the local x.</summary>
    public static ValueTween<float> LocalMoveX(this SceneNode node, float x, float duration, bool pooled = false) => Play(node, AxisChannel.Local[0], x, duration, pooled);

    /// <summary>Moves the local y.</summary>
    public static ValueTween<float> LocalMoveY(this SceneNode node, float y, float duration, bool pooled = false) => Play(node, AxisChannel.Local[1], y, duration, pooled);

    /// <summary>Moves the local z.</summary>
    public static ValueTween<float> LocalMoveZ(this SceneNode node, float z, float duration, bool pooled = false) => Play(node, AxisChannel.Local[2], z, duration, pooled);

    /// <summary>Scales the node (local scale) to a value; use <see cref="ValueTween{T}.From"/> to grow from zero.</summary>
    public static ValueTween<Vector3> ScaleTo(this SceneNode node, Vector3 to, float duration, bool pooled = false) =>
        Play(node, NodeChannel.Scale, to, duration, pooled);

    /// <summary>Scales the node uniformly.</summary>
    public static ValueTween<Vector3> ScaleTo(this SceneNode node, float to, float duration, bool pooled = false) => node.ScaleTo(new Vector3(to), duration, pooled);

    /// <summary>Turns the node to local Euler angles (degrees), the short way per axis as given.</summary>
    public static ValueTween<Vector3> RotateTo(this SceneNode node, Vector3 euler, float duration, bool pooled = false) =>
        Play(node, NodeChannel.Euler, euler, duration, pooled);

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

    internal static TweenRunner RunnerOf(SceneNode node) => TweenSystem.For(node.Object.Engine ?? GameEngine.Current).Runner;

    private static Func<bool> Alive(SceneNode node) => () => !node.Object.IsDestroyed;

    private static ValueTween<T> Play<T>(SceneNode node, TweenChannel<T> channel, T to, float duration, bool pooled)
        where T : struct => RunnerOf(node).PlayValue(channel, node, node.Object, to, duration, pooled);

    private static T Play<T>(SceneNode node, T tween)
        where T : Tween
    {
        tween.Target = node.Object;
        return RunnerOf(node).Play(tween);
    }

    private abstract class NodeValue<T> : TweenChannel<T>
        where T : struct
    {
        public override bool IsAlive(object subject) => !((SceneNode)subject).Object.IsDestroyed;
    }

    private sealed class NodeChannel : NodeValue<Vector3>
    {
        public static readonly NodeChannel Position = new(0);
        public static readonly NodeChannel LocalPosition = new(1);
        public static readonly NodeChannel Scale = new(2);
        public static readonly NodeChannel Euler = new(3);

        private readonly int _kind;

        private NodeChannel(int kind) => _kind = kind;

        public override Vector3 Get(object subject)
        {
            var node = (SceneNode)subject;
            return _kind switch
            {
                0 => node.Position,
                1 => node.LocalPosition,
                2 => node.LocalScale,
                _ => node.LocalEulerAngles,
            };
        }

        public override void Set(object subject, Vector3 value)
        {
            var node = (SceneNode)subject;
            switch (_kind)
            {
                case 0:
                    node.Position = value;
                    break;
                case 1:
                    node.LocalPosition = value;
                    break;
                case 2:
                    node.LocalScale = value;
                    break;
                default:
                    node.LocalEulerAngles = value;
                    break;
            }
        }

        public override Vector3 Lerp(Vector3 a, Vector3 b, float t) => Vector3.Lerp(a, b, t);
    }

    // One axis of the world or local position; the other two stay as they are at each step.
    private sealed class AxisChannel(int axis, bool world) : NodeValue<float>
    {
        public static readonly AxisChannel[] World = [new(0, true), new(1, true), new(2, true)];
        public static readonly AxisChannel[] Local = [new(0, false), new(1, false), new(2, false)];

        public override float Get(object subject)
        {
            var node = (SceneNode)subject;
            var v = world ? node.Position : node.LocalPosition;
            return axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;
        }

        public override void Set(object subject, float value)
        {
            var node = (SceneNode)subject;
            if (world)
            {
                node.Position = With(node.Position, value);
            }
            else
            {
                node.LocalPosition = With(node.LocalPosition, value);
            }
        }

        public override float Lerp(float a, float b, float t) => float.Lerp(a, b, t);

        private Vector3 With(Vector3 v, float value) =>
            axis == 0 ? v with { X = value } : axis == 1 ? v with { Y = value } : v with { Z = value };
    }
}
