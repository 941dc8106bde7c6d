using Corvane.Engine;

namespace Corvane.Platform.Multiplayer;

/// <summary>Reaches the multiplayer service of the running world.</summary>
public static class MultiplayerService
{
    /// <summary>The service of <see cref="World.Current"/>; throws when the world has none.</summary>
    public static IMultiplayerService Current => World.Current.Services.Get<IMultiplayerService>();

    public static IMultiplayerService? Of(World world) =>
        world.Services.TryGet<IMultiplayerService>(out var service) ? service : null;
}
