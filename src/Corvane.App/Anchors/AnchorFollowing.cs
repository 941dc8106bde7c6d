using Corvane.Engine;

namespace Corvane.App.Anchors;

/// <summary>
/// How the player alignment follows the anchor it aligned to when the headset's tracking reports that anchor at a
/// new pose (tracking drift, a relocalisation): small corrections are blended in at most
/// <see cref="BlendMillimetresPerFrame"/> and <see cref="BlendDegreesPerFrame"/> a frame, so the world never visibly
/// jumps; a correction above <see cref="JumpMillimetres"/> or <see cref="JumpDegrees"/> is applied at once and
/// logged. Given by the host as a world service before the scene loads; without one, the defaults hold.
/// </summary>
public sealed record AnchorFollowing
{
    /// <summary>Off aligns once and keeps the rig where the alignment put it, whatever the anchor does afterwards.</summary>
    public bool Enabled { get; init; } = true;

    /// <summary>The most a blended correction moves the world at the wearer's eye in one frame, in millimetres.</summary>
    public float BlendMillimetresPerFrame { get; init; } = 1f;

    /// <summary>The most a blended correction turns the world in one frame, in degrees.</summary>
    public float BlendDegreesPerFrame { get; init; } = 0.02f;

    /// <summary>A correction that moves the world at the eye by more than this is applied at once.</summary>
    public float JumpMillimetres { get; init; } = 5f;

    /// <summary>A correction that turns the world by more than this is applied at once.</summary>
    public float JumpDegrees { get; init; } = 0.05f;

    /// <summary>The following the host gave the world, or the defaults when it gave none.</summary>
    public static AnchorFollowing Of(World world) =>
        world.Services.TryGet<AnchorFollowing>(out var given) ? given : new AnchorFollowing();
}
