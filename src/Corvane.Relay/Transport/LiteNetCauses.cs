using Corvane.Platform.Multiplayer;
using LiteNetLib;

namespace Corvane.Relay.Transport;

/// <summary>
/// Maps between LiteNetLib's disconnect reasons and <see cref="DisconnectCause"/>. A server that closes or refuses
/// a connection puts the cause in the disconnect packet's first byte.
/// </summary>
internal static class LiteNetCauses
{
    public static byte[] Encode(DisconnectCause cause) => [(byte)cause];

    /// <summary>The cause as the client sees it.</summary>
    public static DisconnectCause ForClient(DisconnectInfo info)
    {
        DisconnectCause? told = Told(info);
        return info.Reason switch
        {
            DisconnectReason.DisconnectPeerCalled => DisconnectCause.ClientRequest,
            DisconnectReason.Timeout => DisconnectCause.Timeout,
            DisconnectReason.ConnectionFailed or DisconnectReason.HostUnreachable or DisconnectReason.NetworkUnreachable
                or DisconnectReason.UnknownHost => DisconnectCause.ServerUnreachable,
            DisconnectReason.ConnectionRejected => told ?? DisconnectCause.Refused,
            DisconnectReason.InvalidProtocol => DisconnectCause.Refused,
            DisconnectReason.RemoteConnectionClose => told ?? DisconnectCause.ServerShutdown,
            _ => DisconnectCause.NetworkError,
        };
    }

    /// <summary>The cause as the server sees it: the client left, went silent, or the network failed.</summary>
    public static DisconnectCause ForServer(DisconnectInfo info) => info.Reason switch
    {
        DisconnectReason.RemoteConnectionClose => DisconnectCause.ClientRequest,
        DisconnectReason.Timeout => DisconnectCause.Timeout,
        _ => DisconnectCause.NetworkError,
    };

    private static DisconnectCause? Told(DisconnectInfo info)
    {
        var data = info.AdditionalData;
        if (data is null || data.AvailableBytes != 1) return null;
        var cause = (DisconnectCause)data.GetByte();
        return Enum.IsDefined(cause) ? cause : null;
    }
}
