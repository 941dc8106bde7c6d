using System.Globalization;
using System.Numerics;
using Corvane.Headset;
using Corvane.Platform.Multiplayer;
using Corvane.Platform.Xr;

namespace Corvane.Hosting;

/// <summary>
/// The lab's channel for measuring agreement across processes. A simulated headset knows its ground truth (where its
/// world frame lies in the physical room), so each one in a room publishes that frame as the room property
/// "lab.frame.ACTOR" ("ROOM|x,y,z,qx,qy,qz,qw", the physical room's name and the pose), and any process reads the
/// other members' back to compare them with its own headsets. A real device knows no ground truth and publishes
/// nothing (<see cref="HeadsetSetup.PublishesLabFrame"/> off).
/// </summary>
public sealed class LabFrameChannel
{
    public const string KeyPrefix = "lab.frame.";

    /// <summary>How often, in the world's seconds, a changed frame is published again.</summary>
    private const float PublishEverySeconds = 0.5f;

    private readonly SimulatedHeadset _headset;
    private readonly IMultiplayerService _relay;
    private string? _published;
    private double _nextPublish;

    private LabFrameChannel(SimulatedHeadset headset, IMultiplayerService relay)
    {
        _headset = headset;
        _relay = relay;
    }

    /// <summary>Publishes <paramref name="headset"/>'s frame from its world's pump on, while it is in a room.</summary>
    public static void Attach(SimulatedHeadset headset, IMultiplayerService relay)
    {
        var channel = new LabFrameChannel(headset, relay);
        relay.JoinedRoom += () => channel._published = null;
        headset.World.AddPump(channel.Publish);
    }

    private void Publish()
    {
        var now = _headset.World.Time.TimeSinceStart;
        if (!_relay.InRoom || now < _nextPublish) return;
        _nextPublish = now + PublishEverySeconds;
        var text = Format(_headset.Room.Name, _headset.WorldToPhysical);
        if (text == _published) return;
        if (_relay.SetRoomProperties(new Dictionary<string, object?> { [KeyPrefix + _relay.LocalActorNumber] = text })) _published = text;
    }

    /// <summary>
    /// The world frames the active members of <paramref name="relay"/>'s room other than <paramref name="ownActors"/>
    /// published for the physical room <paramref name="physicalRoom"/>, by nickname.
    /// </summary>
    public static IReadOnlyList<(string NickName, Pose Frame)> OthersIn(IMultiplayerService relay, string physicalRoom, IReadOnlySet<int> ownActors)
    {
        if (relay.CurrentRoom is not { } room) return [];
        var frames = new List<(string, Pose)>();
        foreach (var member in room.Members)
        {
            if (member.IsInactive || ownActors.Contains(member.ActorNumber)) continue;
            if (room.CustomProperties.GetValueOrDefault(KeyPrefix + member.ActorNumber) is string text
                && TryParse(text, out var inRoom, out var frame) && inRoom == physicalRoom)
                frames.Add((member.NickName, frame));
        }
        return frames;
    }

    private static string Format(string room, Pose frame)
    {
        var (p, q) = (frame.Position, frame.Rotation);
        return string.Create(CultureInfo.InvariantCulture, $"{room}|{p.X:R},{p.Y:R},{p.Z:R},{q.X:R},{q.Y:R},{q.Z:R},{q.W:R}");
    }

    private static bool TryParse(string text, out string room, out Pose frame)
    {
        room = "";
        frame = default;
        var bar = text.LastIndexOf('|');
        if (bar < 0) return false;
        var parts = text[(bar + 1)..].Split(',');
        if (parts.Length != 7) return false;
        var values = new float[7];
        for (int i = 0; i < 7; i++)
            if (!float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out values[i]) || !float.IsFinite(values[i])) return false;
        var rotation = new Quaternion(values[3], values[4], values[5], values[6]);
        if (rotation.LengthSquared() < 0.5f) return false;
        room = text[..bar];
        frame = new Pose(new Vector3(values[0], values[1], values[2]), Quaternion.Normalize(rotation));
        return true;
    }
}
