namespace Corvane.Relay.Protocol;

/// <summary>The two lanes of a connection.</summary>
internal enum Channel : byte
{
    /// <summary>Reliable and ordered: operations and events.</summary>
    Reliable = 0,

    /// <summary>Unreliable and sequenced: state streams, where a late update is worth nothing.</summary>
    Stream = 1,
}
