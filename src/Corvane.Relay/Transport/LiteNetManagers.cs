using LiteNetLib;

namespace Corvane.Relay.Transport;

/// <summary>How the relay server sets up a LiteNetLib manager.</summary>
internal static class LiteNetManagers
{
    public static NetManager ForServer(INetEventListener listener, int disconnectTimeoutMs, int maxMessageBytes, bool sharesPort) => new(listener)
    {
        ChannelsCount = LiteNetChannels.Count,
        IPv6Enabled = false,
        AutoRecycle = true,
        DisconnectTimeout = disconnectTimeoutMs,
        PingInterval = Math.Max(100, Math.Min(1000, disconnectTimeoutMs / 4)),
        UpdateTime = 1,
        MaxPacketPerManualReceive = 0,
        // A reliable message is cut into fragments of a packet each (400 bytes or more).
        MaxFragmentsCount = (ushort)Math.Min(ushort.MaxValue, maxMessageBytes / 400 + 16),
        // Enough pooled packets for a busy server's bursts, so sending does not allocate.
        PacketPoolSize = 100_000,
        ReuseAddress = sharesPort,
    };
}
