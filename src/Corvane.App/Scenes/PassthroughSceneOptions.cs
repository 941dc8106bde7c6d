using Corvane.App.Passthrough;

namespace Corvane.App.Scenes;

/// <summary>
/// How a co-location scene sets up its cut-outs, given by the host as a world service before the scene loads:
/// soft dots instead of the quad mesh, the direction masks switched on, and the visualisation mode to start in. Without one, the defaults hold.
/// </summary>
public sealed record PassthroughSceneOptions
{
    public bool Dots { get; init; }
    public bool Directional { get; init; }
    public CoLocAvatarVisualization Visualization { get; init; } = CoLocAvatarVisualization.MomentumPassthrough;
}
