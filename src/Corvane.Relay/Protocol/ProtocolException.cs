namespace Corvane.Relay.Protocol;

/// <summary>A message that breaks the wire format: wrong type, length, count or code.</summary>
internal sealed class ProtocolException(string message) : Exception(message);
