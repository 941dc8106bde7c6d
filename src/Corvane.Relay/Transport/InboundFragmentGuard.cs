using System.Buffers.Binary;
using System.Collections;
using System.Net;
using LiteNetLib;
using LiteNetLib.Layers;

namespace Corvane.Relay.Transport;

/// <summary>
/// Sees every datagram before LiteNetLib does and keeps each connected peer to its <see cref="PeerBudget"/>
/// for fragments: a message may not be cut into more fragments than the largest message a client may send
/// takes, and the fragments of messages a peer has not completed may not pass the budget. The library sizes
/// its fragment limit for what the server sends (a large join answer), and holds every fragment at its full
/// packet size until the message completes, so without this a peer could make it hold far more than it sent.
/// A datagram over the budget is dropped and its peer is reported, to be disconnected.
/// </summary>
internal sealed class InboundFragmentGuard(PeerBudget budget) : PacketLayerBase(0)
{
    private const int ChanneledProperty = 1, MergedProperty = 13, PropertyMask = 0x1F, FragmentedBit = 0x80;

    /// <summary>Fragment IDs remembered as completed, so a late resend of one does not open a group again.</summary>
    private const int RememberedCompletions = 64;

    private readonly Lock _lock = new();
    // Keyed by address and port: the library hands over its own endpoint types, whose equality is not by value.
    private readonly Dictionary<(IPAddress, int), PeerFragments> _peers = [];
    private readonly List<Offence> _offences = [];

    /// <summary>Starts watching a connected peer; datagrams of endpoints without one pass (the library ignores them).</summary>
    public void Watch(NetPeer peer)
    {
        lock (_lock) _peers[(peer.Address, peer.Port)] = new PeerFragments(peer);
    }

    public void Forget(NetPeer peer)
    {
        lock (_lock) _peers.Remove((peer.Address, peer.Port));
    }

    /// <summary>Peers that broke the budget since the last call, each once, with what they did.</summary>
    public List<Offence> TakeOffences()
    {
        lock (_lock)
        {
            if (_offences.Count == 0) return [];
            var taken = _offences.ToList();
            _offences.Clear();
            return taken;
        }
    }

    public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length)
    {
        if (length == 0) return;
        lock (_lock)
        {
            if (!_peers.TryGetValue((endPoint.Address, endPoint.Port), out var peer)) return;
            if (!peer.Offended && Check(peer, data.AsSpan(0, length)) is { } offence)
            {
                _offences.Add(new Offence(peer.Peer, offence));
                peer.Offended = true;
            }
            // An offender is disconnected on the next poll; until then nothing more of it is taken in.
            if (peer.Offended) length = 0;
        }
    }

    public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length)
    {
    }

    private string? Check(PeerFragments peer, ReadOnlySpan<byte> packet)
    {
        int property = packet[0] & PropertyMask;
        if (property == MergedProperty)
        {
            // Several packets in one datagram, each behind its length.
            var rest = packet[1..];
            while (rest.Length >= 2)
            {
                int size = BinaryPrimitives.ReadUInt16LittleEndian(rest);
                if (size == 0 || size > rest.Length - 2) return null;
                if (Check(peer, rest.Slice(2, size)) is { } offence) return offence;
                rest = rest[(2 + size)..];
            }
            return null;
        }
        if ((packet[0] & FragmentedBit) == 0 || property > 2 || property < ChanneledProperty || packet.Length < NetConstants.FragmentedHeaderTotalSize)
            return null;
        ushort id = BinaryPrimitives.ReadUInt16LittleEndian(packet[4..]);
        int part = BinaryPrimitives.ReadUInt16LittleEndian(packet[6..]);
        int total = BinaryPrimitives.ReadUInt16LittleEndian(packet[8..]);
        if (total > budget.MaxFragmentsPerMessage)
            return $"a message in {total} fragments, above the {budget.MaxFragmentsPerMessage} that the largest message a client may send ({budget.MaxReceivedMessageBytes} bytes) takes";
        if (part >= total || peer.Completed.Contains(id)) return null;
        if (!peer.Groups.TryGetValue(id, out var group))
        {
            group = new BitArray(total);
            peer.Groups.Add(id, group);
        }
        if (group.Length != total || group[part]) return null;
        if (peer.Held >= budget.MaxHeldFragments)
            return $"fragments of unfinished messages above the budget of {budget.MaxIncompleteFragmentBytes} bytes ({budget.MaxHeldFragments} fragments)";
        group[part] = true;
        peer.Held++;
        if (!group.HasAllSet()) return null;
        peer.Groups.Remove(id);
        peer.Held -= total;
        peer.Completed.Enqueue(id);
        if (peer.Completed.Count > RememberedCompletions) peer.Completed.Dequeue();
        return null;
    }

    public sealed record Offence(NetPeer Peer, string What);

    private sealed class PeerFragments(NetPeer peer)
    {
        public NetPeer Peer { get; } = peer;

        public Dictionary<ushort, BitArray> Groups { get; } = [];

        public Queue<ushort> Completed { get; } = new();

        public int Held { get; set; }

        public bool Offended { get; set; }
    }
}
