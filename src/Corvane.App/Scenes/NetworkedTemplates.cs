using Corvane.App.Passthrough;
using Corvane.App.Session;
using Corvane.Engine;
using Corvane.Platform.Multiplayer;

namespace Corvane.App.Scenes;

/// <summary>
/// The templates the multiplayer service makes networked objects from, by name. "PassthroughAvatarRelay" is
/// every member's networked head-pose object: its network view and the relay that streams the member's head and
/// hands and builds the proxies the others' cut-outs follow.
/// </summary>
public static class NetworkedTemplates
{
    public static void Register(World world) =>
        world.Templates.Register(RelayAnchorManager.AvatarRelayTemplate, avatar =>
        {
            avatar.AddComponent<NetworkView>();
            avatar.AddComponent<PassthroughAvatarRelay>();
        });
}
