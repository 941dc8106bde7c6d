using Corvane.Engine;
using Corvane.Platform.Xr.Interaction;
using Corvane.Platform.Xr.Tracking;

namespace Corvane.App.Scenes;

/// <summary>
/// The local player: the camera rig on the player root (its tracking space with the camera and the hand
/// anchors) and the pointing ray on the right hand.
/// </summary>
internal static class PlayerRig
{
    public const string PlayerName = "Player";

    /// <summary>
    /// Adds the rig; <paramref name="bindHands"/> runs once the rig has made its anchors and before any component
    /// added after this call is created, with the ray already on the right hand.
    /// </summary>
    public static CameraRig Add(World world, Action<CameraRig>? bindHands = null)
    {
        var rig = CameraRig.Create(world, PlayerName);
        var binding = rig.GameObject.AddComponent<SceneBinding>();
        binding.bind = () =>
        {
            rig.RightHandAnchor.GameObject.AddComponent<RayInteractor>();
            bindHands?.Invoke(rig);
        };
        return rig;
    }
}
