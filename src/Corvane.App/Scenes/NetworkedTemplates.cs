using Corvane.App.Session;
using Corvane.Engine;
using Corvane.Platform.Multiplayer;

namespace Corvane.App.Scenes;

/// <summary>
/// The templates the multiplayer service makes networked objects from, by name. "PassthroughAvatarRelay" is
/// every member's networked head-pose object; so far it carries only its network view, so each member's copy
/// exists on every headset (the head and hand poses it streams come with the co-located passthrough).
/// </summary>
public static class NetworkedTemplates
{
    public static void Register(World world) =>
        world.Templates.Register(RelayAnchorManager.AvatarRelayTemplate, avatar => avatar.AddComponent<NetworkView>());
}
