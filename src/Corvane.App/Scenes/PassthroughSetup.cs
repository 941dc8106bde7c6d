using Corvane.App.Passthrough;
using Corvane.App.Session;
using Corvane.Engine;
using Corvane.Platform.Xr.Tracking;

namespace Corvane.App.Scenes;

/// <summary>
/// The co-located passthrough of a co-location scene: the manager on the local head and hands, with the
/// full-view passthrough sphere to hide at the session start, and the fade surface that follows the head.
/// </summary>
public static class PassthroughSetup
{
    public const string ManagerName = "CoLocatedPassthroughManager";
    public const string FadeName = "SimplePassthroughManager";
    public const string FadeSurfaceName = "PassthroughFade";

    /// <summary>The fade surface's radius around the eye: everything the user sees lies beyond it.</summary>
    public const float FadeSurfaceRadius = 0.25f;

    internal static CoLocatedPassthroughManager Add(World world, CameraRig rig, GameObject passthroughSphere, RelayAnchorManager session)
    {
        var options = PassthroughSceneOptions.Of(world);
        var manager = world.CreateObject(ManagerName).AddComponent<CoLocatedPassthroughManager>();
        manager.passthroughSphere = passthroughSphere;
        manager.localHead = rig.CenterEyeAnchor;
        manager.localLeft = rig.LeftHandAnchor;
        manager.localRight = rig.RightHandAnchor;
        manager.trackingSpace = rig.TrackingSpace;
        manager.avatarPrefab = PassthroughTemplates.AvatarTemplate;
        manager.directionalPassthroughPrefab = PassthroughTemplates.DirectionalTemplate;
        manager.directional = options.Directional;
        manager.visualization = options.Visualization;
        session.sessionStarted.AddListener(manager.SessionStart);

        // The fade starts from full passthrough ("_Darken" 1) and opens onto the scene.
        var surface = PassthroughSurface.Add(world, FadeSurfaceName, FadeSurfaceRadius, startValue: 1f);
        world.CreateObject(FadeName).AddComponent<SimplePassthroughManager>().passthroughRenderer = surface.GetComponent<MeshRenderer>()!;
        return manager;
    }
}
