using Corvane.Engine;

namespace Corvane.Relay.Client;

/// <summary>
/// Raises an application event handler by handler: a handler whose component was destroyed is dropped from
/// the event instead of being called, and one that throws is reported without stopping the others.
/// </summary>
internal static class SafeEvent
{
    public static void Raise(ref Action? handlers, Action<string> report, string name) =>
        Raise(ref handlers, report, name, static h => h());

    public static void Raise<T>(ref Action<T>? handlers, Action<string> report, string name, T arg) =>
        Raise(ref handlers, report, name, h => h(arg));

    public static void Raise<T1, T2>(ref Action<T1, T2>? handlers, Action<string> report, string name, T1 arg1, T2 arg2) =>
        Raise(ref handlers, report, name, h => h(arg1, arg2));

    private static void Raise<THandler>(ref THandler? handlers, Action<string> report, string name, Action<THandler> call)
        where THandler : Delegate
    {
        if (handlers is null) return;
        foreach (var handler in handlers.GetInvocationList())
        {
            if (handler.Target is Component component && component.IsDestroyed)
            {
                handlers = (THandler?)Delegate.Remove(handlers, handler);
                continue;
            }
            try
            {
                call((THandler)handler);
            }
            catch (Exception e)
            {
                report($"a handler of {name} failed: {e}");
            }
        }
    }
}
