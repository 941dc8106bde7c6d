using System.Numerics;
using Corvane.App.Passthrough;
using Corvane.App.Session;
using Corvane.Engine;
using Corvane.Platform.Multiplayer;
using Corvane.Platform.Xr.Interaction;

namespace Corvane.App.Scenes;

/// <summary>
/// The templates the multiplayer service makes networked objects from, by name. "PassthroughAvatarRelay" is
/// every member's networked head-pose object: its network view and the relay that streams the member's head and
/// hands and builds the proxies the others' cut-outs follow. The cube the control panel spawns can be grabbed and
/// thrown by anyone: its owner simulates it and streams its pose, the others follow.
/// </summary>
public static class NetworkedTemplates
{
    public const string CubeTemplate = "GrabbableCube";

    /// <summary>Edge of the spawned cube, in metres.</summary>
    public const float CubeSize = 0.1f;

    private static readonly Color CubeColor = new(0.25f, 0.6f, 0.95f, 1f);

    public static void Register(World world)
    {
        world.Templates.Register(RelayAnchorManager.AvatarRelayTemplate, avatar =>
        {
            avatar.AddComponent<NetworkView>();
            avatar.AddComponent<PassthroughAvatarRelay>();
        });
        world.Templates.Register(CubeTemplate, BuildCube);
    }

    private static void BuildCube(GameObject cube)
    {
        cube.Transform.LocalScale = new Vector3(CubeSize);
        cube.AddComponent<MeshFilter>().Mesh = PrimitiveMeshes.Create(PrimitiveType.Cube);
        cube.AddComponent<MeshRenderer>().Material.Color = CubeColor;
        cube.AddComponent<PhysicsBody>();
        cube.AddComponent<Grabbable>();
        cube.AddComponent<NetworkView>();
        cube.AddComponent<NetworkTransform>();
        cube.AddComponent<RelayThrowableObject>();
    }
}
