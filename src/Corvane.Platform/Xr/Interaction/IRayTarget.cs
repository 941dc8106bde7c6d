namespace Corvane.Platform.Xr.Interaction;

/// <summary>
/// Something the pointing ray can meet: a world-space panel, a collider. Targets register with the
/// world's <see cref="InteractionRegistry"/> while they take part; the ray tells its candidate what
/// the pointer does over it.
/// </summary>
public interface IRayTarget
{
    /// <summary>Whether the ray meets this target within <paramref name="maxDistance"/>, and where.</summary>
    bool Raycast(Ray ray, float maxDistance, out RayHit hit);

    /// <summary>Hover, move, select and unselect of the ray over this target, with the hit point.</summary>
    void OnRayPointerEvent(PointerEvent pointerEvent, RayHit hit);
}
