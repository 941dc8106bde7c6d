namespace Corvane.Platform.Multiplayer;

/// <summary>
/// Marks a method of a component as callable by other members through the object's <see cref="NetworkView"/>.
/// Unmarked methods are never run for a remote call.
/// </summary>
[AttributeUsage(AttributeTargets.Method, Inherited = true)]
public sealed class RemoteCallAttribute : Attribute;
