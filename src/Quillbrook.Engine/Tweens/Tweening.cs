namespace Quillbrook.Engine.Tweens;

/// <summary>Tweens of the current engine: sequences, killing by target, the runner itself.</summary>
public static class Tweening
{
    /// <summary>The current engine's runner.</summary>
    public static TweenRunner Runner => TweenSystem.For(GameEngine.Current).Runner;

    /// <summary>Starts an empty sequence on the current engine; append or join steps before the next frame.</summary>
    public static Sequence Sequence() => Runner.Play(new Sequence());

    /// <summary>Starts an empty sequence from the current engine's pool (see <see cref="Tween.IsPooled"/>): for scripts.</summary>
    public static Sequence PooledSequence()
    {
        var runner = Runner;
        return runner.Play(runner.Rent(static () => new Sequence()).Init());
    }

    /// <summary>Starts any tween on the current engine.</summary>
    public static T Play<T>(T tween)
        where T : Tween => Runner.Play(tween);

    /// <summary>Kills the current engine's tweens of a target (a scene object, a widget); returns how many.</summary>
    public static int Kill(object target, bool complete = false) => Runner.Kill(target, complete);
}
