using Corvane.Engine;
using Corvane.Platform.Xr.Interaction;

namespace Corvane.Desktop.Rendering;

/// <summary>
/// Shows what can be grabbed: a grabbable the hand reaches (the ray resting on it brings the hand there) is drawn
/// inside a yellow shell, one being held inside a green one, so G (the hand trigger) is seen to have something
/// to take.
/// </summary>
internal static class GrabCue
{
    /// <summary>How much larger than the object its shell is drawn.</summary>
    public const float ShellScale = 1.15f;

    private static readonly Material Reached = Shell(new Color(1f, 0.85f, 0.3f, 0.4f));
    private static readonly Material Held = Shell(new Color(0.4f, 1f, 0.55f, 0.4f));

    /// <summary>The shell to draw around <paramref name="gameObject"/>, or none when no hand reaches or holds it.</summary>
    public static Material? For(GameObject gameObject) => gameObject.GetComponent<Grabbable>() switch
    {
        { IsActiveAndEnabled: true, SelectingPointsCount: > 0 } => Held,
        { IsActiveAndEnabled: true, HoveringPointsCount: > 0 } => Reached,
        _ => null,
    };

    private static Material Shell(Color color)
    {
        var material = new Material("Unlit") { Name = "GrabCue" };
        material.SetColor(Material.ColorProperty, color);
        return material;
    }
}
