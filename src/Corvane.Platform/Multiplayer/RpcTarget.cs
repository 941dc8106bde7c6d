namespace Corvane.Platform.Multiplayer;

/// <summary>Who runs a remote call.</summary>
public enum RpcTarget : byte
{
    /// <summary>The other members present now.</summary>
    Others = 0,

    /// <summary>The other members present now and every member who joins later, for as long as the call is kept.</summary>
    OthersBuffered = 1,

    /// <summary>This client at once, and the other members present now.</summary>
    All = 2,

    /// <summary>This client at once, the others present now, and every later joiner.</summary>
    AllBuffered = 3,

    /// <summary>The room's master client only (this client at once when it is the master).</summary>
    MasterClient = 4,
}
