namespace Corvane.Platform.Anchors;

/// <summary>Binding an unbound anchor to a component failed.</summary>
public sealed class AnchorBindingException(string message) : Exception(message);
