using System.Numerics;
using Corvane.Headset.Physical;
using Corvane.Hosting.Physical;
using Corvane.Platform.Xr;

namespace Corvane.Hosting.Tests.Physical;

/// <summary>The person the camera feed draws: its head and hands where the wearer's really are, arms that reach them, feet on the floor.</summary>
public sealed class PersonFigureTests
{
    private static readonly Vector3 Shoulder = new(0.2f, 1.4f, 0);

    public static TheoryData<string, Vector3> Reaches => new()
    {
        { "a hand held in front", new Vector3(0.25f, 1.1f, 0.35f) },
        { "a hand raised", new Vector3(0.3f, 1.8f, 0.2f) },
        { "a hand at the shoulder", new Vector3(0.2f, 1.35f, 0.05f) },
    };

    [Theory]
    [MemberData(nameof(Reaches))]
    public void An_arm_within_reach_bends_at_an_elbow_with_both_bones_at_their_length(string _, Vector3 wrist)
    {
        var elbow = PersonFigure.Joint(Shoulder, wrist, PersonFigure.UpperArm, PersonFigure.Forearm, -Vector3.UnitY);

        Assert.Equal(PersonFigure.UpperArm, Vector3.Distance(Shoulder, elbow), 3);
        Assert.Equal(PersonFigure.Forearm, Vector3.Distance(elbow, wrist), 3);
    }

    [Fact]
    public void An_arm_out_of_reach_points_straight_at_the_hand()
    {
        var wrist = Shoulder + new Vector3(0, 0, 1.5f);
        var elbow = PersonFigure.Joint(Shoulder, wrist, PersonFigure.UpperArm, PersonFigure.Forearm, -Vector3.UnitY);

        Assert.Equal(0f, Vector3.Cross(elbow - Shoulder, wrist - Shoulder).Length(), 4);
        Assert.True(Vector3.Dot(elbow - Shoulder, wrist - Shoulder) > 0);
    }

    [Theory]
    [InlineData(Wearer.StandingEyeHeight, 30f)]
    [InlineData(0.9f, 200f)]
    public void The_figure_has_its_head_and_controllers_where_the_wearer_has_them_and_stands_on_the_floor(float eyeHeight, float heading)
    {
        var wearer = Place("someone", Pose.FromHeading(new Vector3(1f, eyeHeight, 0.5f), heading));
        wearer.RightHand = new Pose(wearer.Head.TransformPoint(new Vector3(0.3f, 0.1f, 0.45f)), wearer.Head.Rotation);
        var parts = new List<PhysicalScene.Part>();

        PersonFigure.Add(parts, wearer, new Corvane.Engine.Color(1, 0, 0), withBody: true);

        Assert.Contains(parts, p => p.Center == wearer.Head.Position);
        Assert.Contains(parts, p => p.Center == wearer.LeftHand.Position);
        Assert.Contains(parts, p => p.Center == wearer.RightHand.Position);
        // Each forearm ends at the back of its controller, so the arm reaches the hand however it is held.
        foreach (var hand in new[] { wearer.LeftHand, wearer.RightHand })
            Assert.Contains(parts, p => Vector3.Distance(End(p), hand.TransformPoint(new Vector3(0, 0, -0.07f))) < 0.05f);
        float lowest = parts.Min(p => p.Center.Y - p.Size.Y / 2);
        Assert.InRange(lowest, -0.01f, 0.05f);
    }

    [Fact]
    public void A_wearer_seen_by_themselves_is_only_their_two_controllers()
    {
        var wearer = Place("me", Pose.FromHeading(new Vector3(1f, 1.6f, 0.5f), 0f));
        var parts = new List<PhysicalScene.Part>();

        PersonFigure.Add(parts, wearer, new Corvane.Engine.Color(1, 0, 0), withBody: false);

        Assert.Equal([wearer.LeftHand.Position, wearer.RightHand.Position], parts.Select(p => p.Center));
    }

    private static Wearer Place(string name, Pose head)
    {
        var world = new PhysicalWorld();
        return world.AddPerson(name, world.GetOrLoadRoom("lab"), head);
    }

    /// <summary>The far end of a segment box, which runs along its local Z from its start.</summary>
    private static Vector3 End(PhysicalScene.Part part) =>
        part.Center + Vector3.Transform(new Vector3(0, 0, part.Size.Z / 2), part.Rotation);
}
