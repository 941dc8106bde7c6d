using System.Numerics;
using Corvane.Platform.Xr;

namespace Corvane.Headset.Physical;

/// <summary>
/// A person wearing a headset: the true poses of the head and both hands in the room's frame.
/// Input drivers move them; headsets observe them through their own tracking.
/// </summary>
public sealed class Wearer
{
    /// <summary>Where the hands rest relative to the head when a person is placed: in front, below, apart.</summary>
    public static readonly Vector3 RestingLeftHand = new(-0.2f, -0.35f, 0.35f);
    public static readonly Vector3 RestingRightHand = new(0.2f, -0.35f, 0.35f);

    public const float StandingEyeHeight = 1.6f;

    internal Wearer(string name, Room room, Pose head)
    {
        Name = name;
        Room = room;
        Head = head;
        var body = BodyFrame;
        LeftHand = new Pose(body.TransformPoint(RestingLeftHand), body.Rotation);
        RightHand = new Pose(body.TransformPoint(RestingRightHand), body.Rotation);
    }

    public string Name { get; }
    public Room Room { get; }
    public Pose Head { get; set; }
    public Pose LeftHand { get; set; }
    public Pose RightHand { get; set; }

    public Pose GetHand(Hand hand) => hand == Hand.Left ? LeftHand : RightHand;

    public void SetHand(Hand hand, Pose pose)
    {
        if (hand == Hand.Left) LeftHand = pose;
        else RightHand = pose;
    }

    /// <summary>The head's position with its heading only: the frame in which hands are held.</summary>
    public Pose BodyFrame => Pose.FromHeading(Head.Position, Head.Heading);
}
