using Corvane.App.Passthrough;
using Corvane.App.Scenes;
using Corvane.Engine;

namespace Corvane.Desktop.Input;

/// <summary>
/// The window's keys for the co-located passthrough: the visualisation button's step, dots or quads, and the
/// direction masks. A change of shape applies to the cut-outs there are and, through the scene's options, to
/// those made later.
/// </summary>
internal static class PassthroughCommands
{
    private const string NoPassthrough = "this scene has no co-located passthrough (open a co-location scene first)";

    public static string Run(World world, SessionCommand command)
    {
        if (CoLocatedPassthroughManager.Instance is not { } manager) return NoPassthrough;
        switch (command)
        {
            case SessionCommand.NextVisualization:
                manager.NextVisualization();
                return "Render: " + manager.visualization;
            case SessionCommand.ToggleDirectional:
                manager.directional = !manager.directional;
                return manager.directional ? "direction masks on" : "direction masks off";
            case SessionCommand.TogglePassthroughDots:
                var current = PassthroughSceneOptions.Of(world);
                var dots = !current.Dots;
                world.Services.Register(current with { Dots = dots });
                foreach (var cutout in manager.localPassthroughCutouts)
                    if (cutout.IsAlive()) SwitchShape(cutout, dots);
                return dots ? "the others shown through soft dots" : "the others shown through one window each";
            default:
                throw new ArgumentOutOfRangeException(nameof(command), command, null);
        }
    }

    /// <summary>Hides the shape that goes, so it does not stay behind at its last opacity, and switches.</summary>
    private static void SwitchShape(AvatarPassthrough cutout, bool dots)
    {
        cutout.SetValue(0f);
        cutout.dots = dots;
    }
}
