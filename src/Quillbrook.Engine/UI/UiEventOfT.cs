using Quillbrook.Engine.Logging;

namespace Quillbrook.Engine.UI;

/// <summary>A list of functions taking one value, called in the order added; adding one twice calls it twice.</summary>
public sealed class UiEvent<T>
{
    private Action<T>[] _listeners = [];

    /// <summary>Number of registrations.</summary>
    public int ListenerCount => _listeners.Length;

    /// <summary>Adds this event's listeners, in order, to another event.</summary>
    public void CopyTo(UiEvent<T> other)
    {
        foreach (var listener in _listeners)
        {
            other.AddListener(listener);
        }
    }

    /// <summary>Adds a listener at the end.</summary>
    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners = [.. _listeners, listener];
    }

    /// <summary>Removes every registration of the listener.</summary>
    public void RemoveListener(Action<T> listener) => _listeners = Array.FindAll(_listeners, l => l != listener);

    /// <summary>Removes all listeners.</summary>
    public void RemoveAllListeners() => _listeners = [];

    /// <summary>Calls the listeners in order; a failing one is logged and the rest still run.</summary>
    public void Invoke(T value)
    {
        var listeners = _listeners;
        for (var i = 0; i < listeners.Length; i++)
        {
            try
            {
                listeners[i](value);
            }
            catch (Exception e)
            {
                Log.Error($"UI listener failed: {e}");
            }
        }
    }
}
