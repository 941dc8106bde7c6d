using Corvane.Relay.Protocol;
using Corvane.Relay.Protocol.Streams;

namespace Corvane.Relay.Server;

/// <summary>
/// State streams: the hot path. Entries of views the sender controls are copied into one forward message and
/// sent to every other active member; nothing here allocates.
/// </summary>
internal sealed partial class RelayHub
{
    private void HandleStreamBatch(ClientSession session, ref PacketReader r)
    {
        int count = r.UInt16();
        // An update that arrives after its sender left the room is simply late.
        if (session.Room is not { } room || session.Member is not { } sender) return;

        var w = _streamOut.Reset();
        int countOffset = StreamMessages.BeginForward(w, sender.ActorNumber);
        int passed = 0;
        for (int i = 0; i < count; i++)
        {
            var entry = StreamEntry.Read(ref r, _limits);
            // An entry for a view that just changed hands is stale, not an offence.
            if (!room.Controls(entry.ViewId, sender.ActorNumber)) continue;
            w.Raw(entry.Encoded);
            passed++;
        }
        r.End();
        if (passed == 0) return;
        StreamMessages.EndEntries(w, countOffset, passed);

        var message = w.WrittenSpan;
        var active = room.ActiveMembers;
        int sent = 0;
        for (int i = 0; i < active.Count; i++)
        {
            var member = active[i];
            if (member == sender) continue;
            member.Session!.Connection.Send(message, Channel.Stream);
            sent++;
        }
        RelayMetrics.Deliveries.Add((long)sent * passed);
    }
}
