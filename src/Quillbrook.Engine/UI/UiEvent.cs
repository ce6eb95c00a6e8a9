using Quillbrook.Engine.Logging;

namespace Quillbrook.Engine.UI;

/// <summary>A list of functions called in the order added; adding one twice calls it twice.</summary>
/// <remarks>A failing listener is logged and the rest still run. Listeners added or removed while the event runs take
/// effect from the next call.</remarks>
public sealed class UiEvent
{
    private Action[] _listeners = [];

    /// <summary>Number of registrations.</summary>
    public int ListenerCount => _listeners.Length;

    /// <summary>Adds this event's listeners, in order, to another event.</summary>
    public void CopyTo(UiEvent other)
    {
        foreach (var listener in _listeners)
        {
            other.AddListener(listener);
        }
    }

    /// <summary>Adds a listener at the end.</summary>
    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners = [.. _listeners, listener];
    }

    /// <summary>Removes every registration of the listener.</summary>
    public void RemoveListener(Action listener) => _listeners = Array.FindAll(_listeners, l => l != listener);

    /// <summary>Removes all listeners.</summary>
    public void RemoveAllListeners() => _listeners = [];

    /// <summary>Calls the listeners in order.</summary>
    public void Invoke()
    {
        var listeners = _listeners;
        for (var i = 0; i < listeners.Length; i++)
        {
            try
            {
                listeners[i]();
            }
            catch (Exception e)
            {
                Log.Error($"UI listener failed: {e}");
            }
        }
    }
}
