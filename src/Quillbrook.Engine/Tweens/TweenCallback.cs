using Quillbrook.Engine.Logging;

namespace Quillbrook.Engine.Tweens;

/// <summary>
/// Calls functions that a host (a script runtime) keeps by token, so a tween can hold a script's callback without an
/// object per callback. A token is released once, when the tween that holds it is reused.
/// </summary>
public interface ICallbackHost
{
    /// <summary>Calls the function; reports its failure itself (a callback never throws into the tween stage).</summary>
    void Invoke(long token);

    /// <summary>Forgets the function; the token is not used again.</summary>
    void Release(long token);
}

/// <summary>One callback of a tween: a C# delegate or a host's function by token.</summary>
internal readonly struct TweenCallback
{
    private readonly Action? _action;
    private readonly ICallbackHost? _host;
    private readonly long _token;

    public TweenCallback(Action action) => _action = action;

    public TweenCallback(ICallbackHost host, long token)
    {
        _host = host;
        _token = token;
    }

    /// <summary>Calls it; a delegate's exception goes to the caller.</summary>
    public void Invoke()
    {
        if (_host is not null)
        {
            _host.Invoke(_token);
        }
        else
        {
            _action?.Invoke();
        }
    }

    /// <summary>Calls it; a failure is logged, so the other callbacks still run.</summary>
    public void InvokeLogged()
    {
        try
        {
            Invoke();
        }
        catch (Exception e)
        {
            Log.Error($"tween callback failed: {e.Message}");
        }
    }

    public void Release() => _host?.Release(_token);
}

/// <summary>Something a binding layer holds on behalf of its scripts: counted, so the engine knows when they let go.</summary>
public interface IHoldCounted
{
    /// <summary>One more holder.</summary>
    void AddHold();

    /// <summary>One holder fewer.</summary>
    void RemoveHold();
}
