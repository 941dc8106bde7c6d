using Corvane.Desktop.Window;
using Corvane.Platform.Xr.Interaction;
using Raylib_cs;

namespace Corvane.Desktop.Rendering;

/// <summary>
/// Marks what can be grabbed: a ring of the object's grab radius around the grabbable the cursor is on (amber), the one
/// a hand reaches (green), and the one a hand holds (green, doubled), so the grab key's target is plain before it is pressed.
/// </summary>
internal static class GrabCues
{
    private const int Rings = 6, Slices = 12;
    private static readonly Color Pointed = new(255, 196, 64, 220);
    private static readonly Color InReach = new(96, 230, 120, 255);

    public static void Draw(HeadsetSession session)
    {
        var marked = new HashSet<Grabbable>(ReferenceEqualityComparer.Instance);
        foreach (var root in session.World.RootObjects)
            foreach (var hand in root.GetComponentsInChildren<HandGrabInteractor>())
            {
                if (!hand.IsActiveAndEnabled) continue;
                if (hand.Selected is { } held && marked.Add(held))
                {
                    Mark(held, InReach);
                    Mark(held, InReach, 0.8f);
                }
                else if (hand.Hovered is { } reached && marked.Add(reached)) Mark(reached, InReach);
            }
        if (session.Driver.PointedGrabbable is { IsActiveAndEnabled: true } pointed && marked.Add(pointed)) Mark(pointed, Pointed);
    }

    private static void Mark(Grabbable grabbable, Color color, float scale = 1f) =>
        Raylib.DrawSphereWires(CoordinateConversion.ToRaylib(grabbable.Transform.Position), grabbable.GrabRadius * scale, Rings, Slices, color);
}
