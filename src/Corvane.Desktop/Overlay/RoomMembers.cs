using Corvane.App.Passthrough;
using Corvane.Hosting;
using Corvane.Platform.Xr;

namespace Corvane.Desktop.Overlay;

/// <summary>
/// Everybody the map shows: this process's headsets, and every member of their rooms as the relay reports it,
/// whichever process it runs in. A member of another process is placed where its networked head-pose object last
/// streamed it, once a stream has arrived.
/// </summary>
internal static class RoomMembers
{
    public static IReadOnlyList<RoomMember> Gather(IReadOnlyList<HeadsetWorld> headsets)
    {
        var members = new List<RoomMember>();
        for (int i = 0; i < headsets.Count; i++)
        {
            var relay = headsets[i].Relay;
            var room = relay.CurrentRoom;
            members.Add(new RoomMember(headsets[i].Name, room?.Name, relay.LocalActorNumber, relay.IsMasterClient, i, null));
        }
        for (int i = 0; i < headsets.Count; i++)
        {
            if (headsets[i].Relay.CurrentRoom is not { } room) continue;
            foreach (var member in room.Members)
            {
                if (member.IsInactive) continue;
                int known = members.FindIndex(m => m.RoomName == room.Name && m.Actor == member.ActorNumber);
                // The world is searched for a stream only for a member that still lacks one: never for this process's own headsets.
                if (known < 0)
                    members.Add(new RoomMember(member.NickName, room.Name, member.ActorNumber, member.IsMaster, null, StreamedPoseOf(headsets, i, member.ActorNumber)));
                else if (members[known] is { IsLocal: false, Streamed: null } remote && StreamedPoseOf(headsets, i, member.ActorNumber) is { } streamed)
                    members[known] = remote with { Streamed = streamed };
            }
        }
        return members;
    }

    /// <summary>The head and hands that headset <paramref name="through"/> last received from actor <paramref name="actor"/>'s head-pose object.</summary>
    private static StreamedPose? StreamedPoseOf(IReadOnlyList<HeadsetWorld> headsets, int through, int actor)
    {
        var headset = headsets[through];
        foreach (var root in headset.World.RootObjects)
        {
            var avatar = root.GetComponent<PassthroughAvatarRelay>();
            if (avatar is not { HasReceivedPose: true, head: { } head, left: { } left, right: { } right }
                || avatar.relayView?.CreatorActorNumber != actor || root.IsDestroyed)
                continue;
            var worldToRoom = headset.Headset.WorldToPhysical;
            Pose InRoom(Corvane.Engine.Transform proxy) => worldToRoom.Compose(new Pose(proxy.Position, proxy.Rotation));
            // The relay's proxies are named for the avatar's own order: "left" carries the owner's left hand.
            return new StreamedPose(InRoom(head), InRoom(left), InRoom(right), through);
        }
        return null;
    }
}
