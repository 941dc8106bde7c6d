using System.Numerics;

namespace Corvane.Platform.SceneModel;

/// <summary>A 2D bounding box in the space's own plane: corner (x, y), width and height, in metres.</summary>
public readonly record struct Rectf(float X, float Y, float Width, float Height);

/// <summary>A 3D bounding box in the space's own frame: the corner position and the size, in metres.</summary>
public readonly record struct Boundsf(Vector3 Position, Vector3 Size);
