using System.Numerics;
using Corvane.Engine;
using Corvane.Headset.Physical;
using Corvane.Platform.Xr;

namespace Corvane.Hosting.Physical;

/// <summary>
/// A wearer drawn as a person, out of boxes in the room's frame: the head where the head really is (with the
/// headset's visor on the side it faces), a neck, chest and hips turned with the heading, arms that bend at the
/// elbow to reach each controller where the hand really holds it, and legs that stand on the floor and bend at
/// the knee when the wearer crouches. Whatever draws people — the camera feed, the passthrough lab — builds
/// them here, so a person looks the same wherever they are seen.
/// </summary>
public static class PersonFigure
{
    public const float UpperArm = 0.30f;
    public const float Forearm = 0.28f;
    public const float Thigh = 0.42f;
    public const float Shin = 0.41f;

    private const float HeadToShoulders = 0.23f;
    private const float ShoulderWidth = 0.36f;
    private const float ChestHeight = 0.3f;
    private const float HipsHeight = 0.18f;
    private const float HipWidth = 0.2f;
    private const float LimbWidth = 0.09f;
    private const float LegWidth = 0.13f;

    private static readonly Color Visor = new(0.08f, 0.08f, 0.10f);
    private static readonly Color Skin = new(0.86f, 0.70f, 0.58f);
    private static readonly Color Trousers = new(0.22f, 0.24f, 0.30f);
    private static readonly Color Shoes = new(0.12f, 0.11f, 0.10f);
    private static readonly Color Controller = new(0.15f, 0.15f, 0.17f);

    /// <summary>Adds the wearer's parts; without <paramref name="withBody"/> only the controllers (a wearer sees their own hands, not their own head).</summary>
    public static void Add(List<PhysicalScene.Part> parts, Wearer wearer, Color shirt, bool withBody)
    {
        if (withBody) AddBody(parts, wearer, shirt);
        foreach (var hand in new[] { wearer.LeftHand, wearer.RightHand })
            parts.Add(new PhysicalScene.Part(hand.Position, hand.Rotation, new Vector3(0.05f, 0.05f, 0.11f), Controller));
    }

    private static void AddBody(List<PhysicalScene.Part> parts, Wearer wearer, Color shirt)
    {
        var head = wearer.Head;
        var body = wearer.BodyFrame;
        var right = body.TransformDirection(Vector3.UnitX);
        var forward = body.TransformDirection(Vector3.UnitZ);

        parts.Add(new PhysicalScene.Part(head.Position, head.Rotation, new Vector3(0.17f, 0.22f, 0.2f), Skin));
        parts.Add(new PhysicalScene.Part(head.TransformPoint(new Vector3(0, 0.02f, 0.1f)), head.Rotation, new Vector3(0.19f, 0.09f, 0.07f), Visor));

        // The neck hangs below the head and leans with it; the trunk is upright under the neck.
        var neckTop = head.TransformPoint(new Vector3(0, -0.1f, -0.02f));
        var shoulderCentre = new Vector3(neckTop.X, head.Position.Y - HeadToShoulders, neckTop.Z) - forward * 0.03f;
        Segment(parts, neckTop, shoulderCentre, 0.08f, Skin);
        var chestCentre = shoulderCentre - Vector3.UnitY * (ChestHeight / 2);
        parts.Add(new PhysicalScene.Part(chestCentre, body.Rotation, new Vector3(ShoulderWidth, ChestHeight, 0.2f), shirt));
        var hipsCentre = shoulderCentre - Vector3.UnitY * (ChestHeight + HipsHeight / 2);
        parts.Add(new PhysicalScene.Part(hipsCentre, body.Rotation, new Vector3(ShoulderWidth * 0.85f, HipsHeight, 0.18f), Trousers));

        foreach (var (hand, side) in new[] { (wearer.LeftHand, -1f), (wearer.RightHand, 1f) })
        {
            var shoulder = shoulderCentre + right * (side * (ShoulderWidth / 2 + LimbWidth / 2)) - Vector3.UnitY * 0.04f;
            // The wrist is just behind the controller the hand holds.
            var wrist = hand.TransformPoint(new Vector3(0, 0, -0.07f));
            // Elbows hang down by the body, a little out to the side.
            var elbowHint = -Vector3.UnitY + right * (side * 0.2f);
            var elbow = Joint(shoulder, wrist, UpperArm, Forearm, elbowHint);
            Segment(parts, shoulder, elbow, LimbWidth, shirt);
            Segment(parts, elbow, wrist, LimbWidth * 0.8f, Skin);

            var hip = hipsCentre + right * (side * HipWidth / 2) - Vector3.UnitY * (HipsHeight / 2);
            var ankle = new Vector3(hip.X, 0.08f, hip.Z);
            var knee = Joint(hip, ankle, Thigh, Shin, forward);
            Segment(parts, hip, knee, LegWidth, Trousers);
            Segment(parts, knee, ankle, LegWidth * 0.85f, Trousers);
            parts.Add(new PhysicalScene.Part(new Vector3(ankle.X, 0.04f, ankle.Z) + forward * 0.04f, body.Rotation, new Vector3(0.1f, 0.08f, 0.22f), Shoes));
        }
    }

    /// <summary>
    /// Where the middle joint of a two-bone limb from <paramref name="root"/> to <paramref name="end"/> lies, bent towards
    /// <paramref name="bendHint"/>; a limb too short for the distance is held straight along it.
    /// </summary>
    public static Vector3 Joint(Vector3 root, Vector3 end, float first, float second, Vector3 bendHint)
    {
        var reach = end - root;
        float distance = reach.Length();
        if (distance < 1e-4f) return root + Vector3.Normalize(bendHint) * first;
        var along = reach / distance;
        if (distance >= first + second) return root + along * (distance * first / (first + second));
        float a = (first * first - second * second + distance * distance) / (2 * distance);
        float h = MathF.Sqrt(MathF.Max(0f, first * first - a * a));
        var pole = bendHint - along * Vector3.Dot(bendHint, along);
        pole = pole.LengthSquared() < 1e-8f ? Perpendicular(along) : Vector3.Normalize(pole);
        return root + along * a + pole * h;
    }

    /// <summary>A box of square section <paramref name="width"/> from <paramref name="from"/> to <paramref name="to"/>.</summary>
    private static void Segment(List<PhysicalScene.Part> parts, Vector3 from, Vector3 to, float width, Color color)
    {
        var span = to - from;
        float length = span.Length();
        if (length < 1e-4f) return;
        parts.Add(new PhysicalScene.Part((from + to) / 2, RotationFromZ(span / length), new Vector3(width, width, length + width * 0.5f), color));
    }

    private static Quaternion RotationFromZ(Vector3 direction)
    {
        float dot = Math.Clamp(Vector3.Dot(Vector3.UnitZ, direction), -1f, 1f);
        var axis = Vector3.Cross(Vector3.UnitZ, direction);
        if (axis.LengthSquared() < 1e-10f) return dot > 0 ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.Acos(dot));
    }

    private static Vector3 Perpendicular(Vector3 v) =>
        Vector3.Normalize(MathF.Abs(v.Y) < 0.9f ? Vector3.Cross(v, Vector3.UnitY) : Vector3.Cross(v, Vector3.UnitX));
}
