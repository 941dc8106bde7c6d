namespace Corvane.Engine;

/// <summary>
/// Backing store for a class's static <c>Instance</c>: it resolves through <see cref="World.Current"/>, so every
/// world has its own. Usage: <c>public static Foo? Instance => SingleInstance&lt;Foo&gt;.Value;</c>, with the claim
/// made through the component's own world (<see cref="SingletonRegistry.ClaimOrDestroy{T}"/>).
/// </summary>
public static class SingleInstance<T> where T : class
{
    public static T? Value => World.Current.Singletons.Get<T>();
}
