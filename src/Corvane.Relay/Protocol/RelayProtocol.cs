namespace Corvane.Relay.Protocol;

internal static class RelayProtocol
{
    /// <summary>Raised whenever a message changes shape; client and server must agree on it.</summary>
    public const int Version = 2;
}
