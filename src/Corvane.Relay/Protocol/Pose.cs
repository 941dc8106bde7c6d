using System.Numerics;

namespace Corvane.Relay.Protocol;

/// <summary>A position and a rotation, as networked objects are created with.</summary>
internal readonly record struct Pose(Vector3 Position, Quaternion Rotation)
{
    public void Write(PacketWriter w)
    {
        w.Vector3(Position);
        w.Quaternion(Rotation);
    }

    /// <summary>Whether a pose can travel: a finite position and a finite rotation of usable length (the receiver normalises it).</summary>
    public static bool CanTravel(Vector3 position, Quaternion rotation)
    {
        float lengthSquared = rotation.LengthSquared();
        return float.IsFinite(position.X) && float.IsFinite(position.Y) && float.IsFinite(position.Z)
               && float.IsFinite(lengthSquared) && lengthSquared >= 1e-6f;
    }

    public static Pose Read(ref PacketReader r)
    {
        var position = r.Vector3();
        var rotation = r.Quaternion();
        if (!CanTravel(position, rotation)) throw new ProtocolException("a pose must have a finite position and rotation");
        return new(position, Quaternion.Normalize(rotation));
    }
}
