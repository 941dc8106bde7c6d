using System.Collections.Concurrent;
using System.Reflection;

namespace Corvane.Engine;

/// <summary>Remembers per behaviour type whether it overrides the frame call, so the loop only visits behaviours that have one.</summary>
internal static class HookOverrides
{
    private static readonly ConcurrentDictionary<Type, bool> UpdateByType = new();

    public static bool HasUpdate(Type type) => UpdateByType.GetOrAdd(type, static t =>
    {
        var method = t.GetMethod("OnUpdate", BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return method is not null && method.GetBaseDefinition().DeclaringType == typeof(Behaviour) && method.DeclaringType != typeof(Behaviour);
    });
}
