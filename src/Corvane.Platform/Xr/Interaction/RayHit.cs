using System.Numerics;

namespace Corvane.Platform.Xr.Interaction;

/// <summary>Where a ray meets a target, and whether what it meets there is an interactable element.</summary>
public readonly record struct RayHit(IRayTarget Target, Vector3 Point, float Distance, bool IsInteractable);
