using Corvane.App.Passthrough;
using Corvane.Engine;

namespace Corvane.App.Scenes;

/// <summary>
/// How a co-location scene sets up its cut-outs, given by the host as a world service before the scene loads:
/// soft dots or the quad mesh, the direction masks switched on, and the visualisation mode to start in. Without one, the defaults hold.
/// </summary>
public sealed record PassthroughSceneOptions
{
    /// <summary>
    /// The scenes show the others through soft dots: the quad mesh, built on the head and the two hands, frames a
    /// person seen face on but leaves most of one seen from the side outside its window.
    /// </summary>
    public bool Dots { get; init; } = true;
    public bool Directional { get; init; }
    public CoLocAvatarVisualization Visualization { get; init; } = CoLocAvatarVisualization.MomentumPassthrough;

    /// <summary>The options the host gave the world, or the defaults when it gave none.</summary>
    public static PassthroughSceneOptions Of(World world) =>
        world.Services.TryGet<PassthroughSceneOptions>(out var given) ? given : new PassthroughSceneOptions();
}
