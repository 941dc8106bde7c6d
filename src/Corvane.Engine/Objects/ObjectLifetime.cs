using System.Diagnostics.CodeAnalysis;

namespace Corvane.Engine;

/// <summary>The one way to ask whether an engine object is still there: false for null and for destroyed objects.</summary>
public static class ObjectLifetime
{
    public static bool IsAlive([NotNullWhen(true)] this GameObject? gameObject) => gameObject is not null && !gameObject.IsDestroyed;

    public static bool IsAlive([NotNullWhen(true)] this Component? component) => component is not null && !component.IsDestroyed;
}
