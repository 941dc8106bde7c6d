using System.Numerics;
using Corvane.Engine;
using Corvane.Platform.Xr.Interaction;
using Raylib_cs;

namespace Corvane.Desktop.Rendering;

/// <summary>Draws each pointing ray of a world as a thin beam to where it rests, with a dot on the element it rests on.</summary>
internal static class PointerRays
{
    private const float IdleLength = 1.2f;
    private static readonly Raylib_cs.Color Beam = new(120, 200, 255, 200);
    private static readonly Raylib_cs.Color OnElement = new(255, 255, 255, 255);

    public static void Draw(World world)
    {
        foreach (var root in world.RootObjects)
            foreach (var ray in root.GetComponentsInChildren<RayInteractor>())
            {
                if (!ray.IsActiveAndEnabled) continue;
                var current = ray.CurrentRay;
                var candidate = ray.Candidate;
                float length = candidate?.Distance ?? IdleLength;
                var start = CoordinateConversion.ToRaylib(current.Origin);
                var end = CoordinateConversion.ToRaylib(current.GetPoint(length));
                Raylib.DrawLine3D(start, end, Beam);
                if (candidate is { } hit)
                    Raylib.DrawSphere(CoordinateConversion.ToRaylib(hit.Point), 0.006f, OnElement);
            }
    }
}
