/*
 * Keeps listeners in an array that adding and removing replace rather than edit, so a raise in
 * progress finishes over the array it started with.
 */
namespace Corvane.Engine;

/// <summary>An event raised with two values (a range slider's minimum and maximum, …); see <see cref="EngineEvent"/>.</summary>
public sealed class EngineEvent<T1, T2>
{
    private Action<T1, T2>[] _listeners = [];

    public int ListenerCount => _listeners.Length;

    public void AddListener(Action<T1, T2> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners = [.. _listeners, listener];
    }

    public void RemoveListener(Action<T1, T2> listener) => _listeners = ListenerArrays.Without(_listeners, listener);

    public void RemoveAllListeners() => _listeners = [];

    public void Invoke(T1 first, T2 second)
    {
        var listeners = _listeners;
        for (int i = 0; i < listeners.Length; i++)
        {
            // With no current world, Report returns false, so the exception leaves Invoke and the
            // later listeners do not run.
            try
            {
                listeners[i](first, second);
            }
            catch (Exception e) when (ListenerArrays.Report(e))
            {
            }
        }
    }
}
