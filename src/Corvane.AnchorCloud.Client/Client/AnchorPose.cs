using System.Numerics;

namespace Corvane.AnchorCloud.Client;

/// <summary>An anchor's place in the physical room: position in metres and orientation as a unit quaternion.</summary>
public readonly record struct AnchorPose(Vector3 Position, Quaternion Rotation);
