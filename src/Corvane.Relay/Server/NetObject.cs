using Corvane.Relay.Protocol;
using Corvane.Relay.Protocol.Events;

namespace Corvane.Relay.Server;

/// <summary>A networked object of a room, kept for members who join later.</summary>
internal sealed class NetObject(int viewId, string template, int creator, Pose pose)
{
    public int ViewId { get; } = viewId;
    public string Template { get; } = template;
    public int Creator { get; } = creator;
    public int Owner { get; set; } = creator;
    public Pose Pose { get; } = pose;

    public ObjectRecord ToRecord() => new(ViewId, Template, Creator, Owner, Pose);
}

/// <summary>A remote call kept with the room, already encoded as the event that joiners receive.</summary>
internal sealed record BufferedCall(int SenderActor, int ViewId, byte[] Message, Holder Holder);
