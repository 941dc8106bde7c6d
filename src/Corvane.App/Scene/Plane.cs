using System.Numerics;
using Corvane.Platform.SceneModel;

namespace Common;

/// <summary>
/// One flat face of the room (a wall, the floor or the ceiling): its world pose and its 2D bounds in its own
/// plane, relative to the pose. All zero stands for a face that capture did not find.
/// </summary>
public struct Plane
{
    public Vector3 position;
    public Quaternion rotation;
    public Rectf rect;
}
