using System.Numerics;
using Corvane.Engine;

namespace Common;

/// <summary>One object of the room: its world pose, its box in its own frame (centre and half sizes) and its kind.</summary>
public struct Obstacle
{
    public Vector3 position;
    public Quaternion rotation;
    public Bounds boundingBox;
    public ObstacleType type;
}
