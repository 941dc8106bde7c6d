using System.Collections.Concurrent;
using System.Reflection;
using Corvane.Engine;
using Corvane.Platform.Multiplayer;

namespace Corvane.Relay.Client;

/// <summary>
/// Runs a remote call on the components of an object: every method of that name marked
/// <see cref="RemoteCallAttribute"/> whose parameters take the arguments, with the call's <see cref="RemoteCallInfo"/>
/// after them where the method asks for it. Nothing else can be reached this way.
/// </summary>
internal static class RemoteCallInvoker
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo[]> Methods = new();

    /// <summary>Runs the call; false when no component had a matching method.</summary>
    public static bool Invoke(GameObject target, string methodName, object?[] args, RemoteCallInfo info, SystemLog log)
    {
        object?[]? withInfo = null;
        bool found = false;
        foreach (var component in target.Components.ToArray())
        {
            foreach (var method in MethodsOf(component.GetType(), methodName))
            {
                if (!Accepts(method, args, out bool wantsInfo)) continue;
                found = true;
                try
                {
                    method.Invoke(component, wantsInfo ? withInfo ??= [.. args, info] : args);
                }
                catch (TargetInvocationException e)
                {
                    log.Error($"RelayClient: remote call {methodName} on {target.Name} failed: {e.InnerException}");
                }
            }
        }
        return found;
    }

    private static MethodInfo[] MethodsOf(Type type, string name) => Methods.GetOrAdd((type, name), static key =>
        key.Item1.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            .Where(m => m.Name == key.Item2 && m.IsDefined(typeof(RemoteCallAttribute), inherit: true) && !m.ContainsGenericParameters)
            .ToArray());

    private static bool Accepts(MethodInfo method, object?[] args, out bool wantsInfo)
    {
        var parameters = method.GetParameters();
        wantsInfo = parameters.Length == args.Length + 1 && parameters[^1].ParameterType == typeof(RemoteCallInfo);
        if (parameters.Length != args.Length && !wantsInfo) return false;
        for (int i = 0; i < args.Length; i++)
        {
            var type = parameters[i].ParameterType;
            if (args[i] is null ? type.IsValueType && Nullable.GetUnderlyingType(type) is null : !type.IsInstanceOfType(args[i]))
                return false;
        }
        return true;
    }

    public static string Describe(string methodName, object?[] args) =>
        $"{methodName}({string.Join(", ", args.Select(a => a?.GetType().Name ?? "null"))})";
}
