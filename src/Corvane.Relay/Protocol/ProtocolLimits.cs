namespace Corvane.Relay.Protocol;

/// <summary>The sizes and counts a decoder accepts. The server takes its values from its settings.</summary>
internal sealed record ProtocolLimits
{
    public static readonly ProtocolLimits Default = new();

    /// <summary>Room names, nicknames, template names, method names, application names.</summary>
    public int MaxNameBytes { get; init; } = 128;

    public int MaxPropertyKeyBytes { get; init; } = 256;

    /// <summary>One property value, encoded. 512 KiB holds a captured room model with room to spare.</summary>
    public int MaxPropertyValueBytes { get; init; } = 512 * 1024;

    public int MaxPropertiesPerRoom { get; init; } = 128;

    /// <summary>All arguments of one remote call together, encoded.</summary>
    public int MaxRpcArgumentBytes { get; init; } = 64 * 1024;

    public int MaxRpcArguments { get; init; } = 32;

    /// <summary>
    /// A whole stream message. Stream messages travel unfragmented, so this stays below the smallest packet a
    /// connection starts with, leaving room for the sender's actor number the server adds.
    /// </summary>
    public int MaxStreamMessageBytes { get; init; } = 480;

    /// <summary>One object's items in one state-stream update, encoded.</summary>
    public int MaxStreamPayloadBytes { get; init; } = 460;

    public int MaxStreamItems { get; init; } = 64;

    /// <summary>Members listed in one message (a room's members).</summary>
    public int MaxMembers { get; init; } = 255;

    /// <summary>Networked objects listed in one message (a room's objects).</summary>
    public int MaxObjects { get; init; } = 65535;

    /// <summary>Rooms listed in one room-list message.</summary>
    public int MaxListedRooms { get; init; } = 65535;

    /// <summary>A whole message; property tables make the largest.</summary>
    public int MaxMessageBytes { get; init; } = 1024 * 1024;
}
