using Corvane.Desktop.Window;
using Raylib_cs;

namespace Corvane.Desktop.Rendering;

/// <summary>
/// Rings, at its grab radius, the grabbable the cursor is on while no hand reaches it yet (the <see cref="GrabCue"/>
/// shell shows one within reach or held): the grab key would reach out for it.
/// </summary>
internal static class GrabCursorRing
{
    private const int Rings = 6, Slices = 12;
    private static readonly Color Pointed = new(255, 196, 64, 220);

    public static void Draw(HeadsetSession session)
    {
        if (session.Driver.PointedGrabbable is not { IsActiveAndEnabled: true, HoveringPointsCount: 0, SelectingPointsCount: 0 } pointed) return;
        Raylib.DrawSphereWires(CoordinateConversion.ToRaylib(pointed.Transform.Position), pointed.GrabRadius, Rings, Slices, Pointed);
    }
}
