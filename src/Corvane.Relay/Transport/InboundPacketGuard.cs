using System.Buffers.Binary;
using System.Collections;
using System.Collections.Concurrent;
using System.Net;
using LiteNetLib;
using LiteNetLib.Layers;

namespace Corvane.Relay.Transport;

/// <summary>
/// Sees every datagram before LiteNetLib does. A connect request from the address and port of a connected
/// peer is dropped unless it is that peer's own (a resend of the request it connected with): anybody can send
/// a datagram with a forged source, and the library would end the connected peer's session for a newer one.
/// The peer's endpoint takes a new connection once the peer is gone (it left or timed out).
/// It also keeps each connected peer to its <see cref="PeerBudget"/> for fragments: a message may not be cut
/// into more fragments than the largest message a client may send takes, and the fragments of messages a peer
/// has not completed may not pass the budget. The library sizes
/// its fragment limit for what the server sends (a large join answer), and holds every fragment at its full
/// packet size until the message completes, so without this a peer could make it hold far more than it sent.
/// A peer that has not been welcomed (it has not said hello) may hold only what a hello takes. All peers together
/// are kept to <paramref name="fragmentsTotal"/>, shared by a transport's sockets: past it the largest holders go first.
/// A datagram over a budget is dropped and its peer is reported, to be disconnected.
/// </summary>
internal sealed class InboundPacketGuard(PeerBudget budget, SharedBudget? fragmentsTotal = null) : PacketLayerBase(0)
{
    private const int ChanneledProperty = 1, ConnectRequestProperty = 6, MergedProperty = 13, PropertyMask = 0x1F, FragmentedBit = 0x80;

    /// <summary>Fragment IDs remembered as completed, so a late resend of one does not open a group again.</summary>
    private const int RememberedCompletions = 64;

    /// <summary>Endpoints that asked to connect and did not, remembered at most; past it the memory starts afresh.</summary>
    private const int MaxRememberedRequests = 4096;

    private readonly Lock _lock = new();
    // Keyed by address and port: the library hands over its own endpoint types, whose equality is not by value.
    private readonly Dictionary<(IPAddress, int), WatchedPeer> _peers = [];
    // Filled from any thread (another socket's guard may let a peer of this one go), drained by this socket's.
    private readonly ConcurrentQueue<Offence> _offences = new();

    /// <summary>The connection time of the last connect request of each endpoint without a peer, until it connects.</summary>
    private readonly Dictionary<(IPAddress, int), long> _requestTimes = [];

    /// <summary>Starts watching a connected peer; datagrams of endpoints without one pass (the library ignores them).</summary>
    public WatchedPeer Watch(NetPeer peer)
    {
        lock (_lock)
        {
            var endpoint = (peer.Address, peer.Port);
            // The request a peer connects with is the last one its endpoint sent before the library accepted it.
            long? connectTime = _requestTimes.Remove(endpoint, out long time) ? time : null;
            var watched = new WatchedPeer(peer, connectTime, this);
            _peers[endpoint] = watched;
            return watched;
        }
    }

    public void Forget(NetPeer peer)
    {
        lock (_lock)
        {
            if (_peers.Remove((peer.Address, peer.Port), out var watched)) fragmentsTotal?.Set(watched, 0);
        }
    }

    /// <summary>What peers did since the last call, each offence of a peer once.</summary>
    public IReadOnlyList<Offence> TakeOffences()
    {
        // Called on every poll: nothing to report costs nothing.
        if (_offences.IsEmpty) return [];
        var taken = new List<Offence>();
        while (_offences.TryDequeue(out var offence)) taken.Add(offence);
        return taken;
    }

    /// <summary>Queues what a peer of this guard did, from any thread.</summary>
    public void Report(Offence offence) => _offences.Enqueue(offence);

    public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length)
    {
        if (length == 0) return;
        lock (_lock)
        {
            var packet = data.AsSpan(0, length);
            if (!_peers.TryGetValue((endPoint.Address, endPoint.Port), out var peer))
            {
                if (ConnectTime(packet) is { } time)
                {
                    if (_requestTimes.Count >= MaxRememberedRequests) _requestTimes.Clear();
                    _requestTimes[(endPoint.Address, endPoint.Port)] = time;
                }
                return;
            }
            if (ConnectTime(packet) is { } requested && requested != peer.ConnectTime)
            {
                // Logged once per peer: the peer stays, the request goes.
                if (!peer.SawForeignRequest)
                    _offences.Enqueue(new Offence(peer.Peer, "a connect request from its address and port that it did not send (dropped; the connection stays)", Disconnect: false));
                peer.SawForeignRequest = true;
                length = 0;
                return;
            }
            if (!peer.Offended && Check(peer, packet) is { } offence) peer.Report(offence);
            // An offender is disconnected on the next poll; until then nothing more of it is taken in.
            if (peer.Offended) length = 0;
        }
    }

    /// <summary>A connect request's connection time, which comes after the protocol ID; a resend carries the same one.</summary>
    private static long? ConnectTime(ReadOnlySpan<byte> packet) =>
        (packet[0] & PropertyMask) != ConnectRequestProperty ? null
        : packet.Length < 13 ? long.MinValue
        : BinaryPrimitives.ReadInt64LittleEndian(packet[5..]);

    /// <summary>
    /// Sends nothing different; gives the buffer of a short pooled packet full size. With a layer in place, the
    /// library copies every datagram it sends into a packet from its pool, and grows that packet's buffer to the
    /// datagram's exact length when it is shorter. After a burst of joins the pool holds thousands of packets
    /// sized for small messages, and without this a busy server went on growing their buffers, one datagram's
    /// length after another, for a minute or more. A buffer of full size is never grown again, and serves the
    /// packet's later receives as it is.
    /// </summary>
    public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length)
    {
        if (data.Length >= NetConstants.MaxPacketSize) return;
        var full = new byte[NetConstants.MaxPacketSize];
        data.AsSpan(offset, length).CopyTo(full);
        data = full;
        offset = 0;
    }

    private string? Check(WatchedPeer peer, ReadOnlySpan<byte> packet)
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
        if (!peer.IsWelcomed && peer.Held >= PeerBudget.MaxHeldFragmentsBeforeHello)
            return $"fragments of unfinished messages above the budget of a client that has not said hello ({PeerBudget.MaxHeldFragmentsBeforeHello} fragments)";
        if (peer.Held >= budget.MaxHeldFragments)
            return $"fragments of unfinished messages above the budget of {budget.MaxIncompleteFragmentBytes} bytes ({budget.MaxHeldFragments} fragments)";
        group[part] = true;
        peer.Held++;
        if (!group.HasAllSet())
        {
            HoldInTotal(peer);
            return null;
        }
        peer.Groups.Remove(id);
        peer.Held -= total;
        HoldInTotal(peer);
        peer.Completed.Enqueue(id);
        if (peer.Completed.Count > RememberedCompletions) peer.Completed.Dequeue();
        return null;
    }

    /// <summary>Counts what the peer holds now in the server-wide total; those let go for it are reported.</summary>
    private void HoldInTotal(WatchedPeer peer)
    {
        if (fragmentsTotal is null) return;
        foreach (var released in fragmentsTotal.Set(peer, (long)peer.Held * NetConstants.MaxPacketSize))
            released.Report($"the largest holder of fragments of unfinished messages when all clients together passed the server's budget of {fragmentsTotal.Max} bytes");
    }

    /// <summary>What a peer did; one that is to be disconnected has nothing more taken in meanwhile.</summary>
    public sealed record Offence(NetPeer Peer, string What, bool Disconnect);
}
