namespace Corvane.Engine;

/// <summary>
/// An event with listeners that are called in the order added. Listeners may be added or removed while it is
/// raised; the change applies from the next raise. A failing listener is logged in the current world and the
/// others still run.
/// </summary>
public sealed class EngineEvent
{
    private Action[] _listeners = [];

    public int ListenerCount => _listeners.Length;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners = [.. _listeners, listener];
    }

    public void RemoveListener(Action listener) => _listeners = ListenerArrays.Without(_listeners, listener);

    public void RemoveAllListeners() => _listeners = [];

    public void Invoke()
    {
        var listeners = _listeners;
        for (int i = 0; i < listeners.Length; i++)
        {
            try
            {
                listeners[i]();
            }
            catch (Exception e) when (ListenerArrays.Report(e))
            {
            }
        }
    }
}

/// <summary>An event raised with a value of type <typeparamref name="T"/>; see <see cref="EngineEvent"/>.</summary>
public sealed class EngineEvent<T>
{
    private Action<T>[] _listeners = [];

    public int ListenerCount => _listeners.Length;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners = [.. _listeners, listener];
    }

    public void RemoveListener(Action<T> listener) => _listeners = ListenerArrays.Without(_listeners, listener);

    public void RemoveAllListeners() => _listeners = [];

    public void Invoke(T value)
    {
        var listeners = _listeners;
        for (int i = 0; i < listeners.Length; i++)
        {
            try
            {
                listeners[i](value);
            }
            catch (Exception e) when (ListenerArrays.Report(e))
            {
            }
        }
    }
}

internal static class ListenerArrays
{
    /// <summary>Removes the last occurrence of a listener (the one added most recently).</summary>
    public static TDelegate[] Without<TDelegate>(TDelegate[] listeners, TDelegate listener) where TDelegate : Delegate
    {
        int index = Array.LastIndexOf(listeners, listener);
        if (index < 0) return listeners;
        var next = new TDelegate[listeners.Length - 1];
        Array.Copy(listeners, 0, next, 0, index);
        Array.Copy(listeners, index + 1, next, index, next.Length - index);
        return next;
    }

    /// <summary>Logs a listener's failure in the current world; without one the exception propagates.</summary>
    public static bool Report(Exception e)
    {
        var world = World.CurrentOrNull;
        if (world is null) return false;
        world.Log.Error($"Event listener failed: {e}");
        return true;
    }
}
