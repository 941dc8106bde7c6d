using Corvane.Engine;
using Corvane.Platform.Xr;
using Corvane.Platform.Xr.Interaction;
using Corvane.Platform.Xr.Tracking;

namespace Corvane.App.Scenes;

/// <summary>
/// The local player: the camera rig on the player root (its tracking space with the camera and the hand
/// anchors), the pointing ray on the right hand and a grabbing hand on each.
/// </summary>
internal static class PlayerRig
{
    public const string PlayerName = "Player";

    /// <summary>Adds the rig, with the pointing ray on its right hand.</summary>
    public static CameraRig Add(World world)
    {
        var rig = CameraRig.Create(world, PlayerName);
        rig.RightHandAnchor.GameObject.AddComponent<RayInteractor>();
        rig.RightHandAnchor.GameObject.AddComponent<HandGrabInteractor>().Hand = Hand.Right;
        rig.LeftHandAnchor.GameObject.AddComponent<HandGrabInteractor>().Hand = Hand.Left;
        return rig;
    }
}
