using Corvane.Engine;

namespace Corvane.Platform.Xr;

/// <summary>
/// The listeners of a per-frame notification. Each is called on its own: one that throws is logged and
/// the others still hear the notification. Listeners may come and go while it is raised.
/// </summary>
public sealed class Callbacks
{
    private Action[] _listeners = [];

    public void Add(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners = [.. _listeners, listener];
    }

    public void Remove(Action listener)
    {
        var index = Array.IndexOf(_listeners, listener);
        if (index < 0)
            return;
        var next = new Action[_listeners.Length - 1];
        Array.Copy(_listeners, 0, next, 0, index);
        Array.Copy(_listeners, index + 1, next, index, next.Length - index);
        _listeners = next;
    }

    public void Raise(SystemLog log, string notification)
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
                log.Error($"{notification}: a listener failed: {e}");
            }
        }
    }
}
