using LiteNetLib;

namespace Corvane.Relay.Transport;

/// <summary>How the relay server sets up a LiteNetLib manager.</summary>
internal static class LiteNetManagers
{
    /// <summary>A reliable message is cut into fragments of a packet each, which carries this much or more.</summary>
    private const int FragmentBytes = 400;

    private const int SpareFragments = 16;

    /// <summary>The largest message a server's manager can be set up to send.</summary>
    public const int MaxServerMessageBytes = (ushort.MaxValue - SpareFragments) * FragmentBytes;

    /// <summary>A server's manager; <paramref name="guard"/> sees what arrives before the manager does.</summary>
    public static NetManager ForServer(INetEventListener listener, InboundPacketGuard guard, int disconnectTimeoutMs, int maxMessageBytes, bool sharesPort)
    {
        LiteNetLog.Install();
        return new NetManager(listener, guard)
        {
            ChannelsCount = LiteNetChannels.Count,
            IPv6Enabled = false,
            AutoRecycle = true,
            DisconnectTimeout = disconnectTimeoutMs,
            PingInterval = Math.Max(100, Math.Min(1000, disconnectTimeoutMs / 4)),
            UpdateTime = 1,
            MaxPacketPerManualReceive = 0,
            MaxFragmentsCount = (ushort)Math.Min(ushort.MaxValue, maxMessageBytes / FragmentBytes + SpareFragments),
            // Enough pooled packets for a busy server's bursts, so sending does not allocate.
            PacketPoolSize = 100_000,
            ReuseAddress = sharesPort,
        };
    }
}
