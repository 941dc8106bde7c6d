using Corvane.Relay.Protocol;
using LiteNetLib;

namespace Corvane.Relay.Transport;

/// <summary>Operations and events travel reliable and ordered on channel 0; state streams sequenced on channel 1.</summary>
internal static class LiteNetChannels
{
    public const int Count = 2;

    public static DeliveryMethod DeliveryOf(Channel channel) =>
        channel == Channel.Reliable ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Sequenced;

    /// <summary>What a packet arrived as; anything but the two agreed lanes counts as the stream lane, where operations are refused.</summary>
    public static Channel ChannelOf(byte channelNumber, DeliveryMethod delivery) =>
        channelNumber == (byte)Channel.Reliable && delivery == DeliveryMethod.ReliableOrdered ? Channel.Reliable : Channel.Stream;
}
