using System.Numerics;

namespace Corvane.Relay.Protocol;

/// <summary>A position and a rotation, as networked objects are created with.</summary>
public readonly record struct Pose(Vector3 Position, Quaternion Rotation)
{
    public void Write(PacketWriter w)
    {
        w.Vector3(Position);
        w.Quaternion(Rotation);
    }

    public static Pose Read(ref PacketReader r) =>
        new(r.FiniteVector3("position"), Quaternion.Normalize(r.FiniteQuaternion("rotation")));
}
