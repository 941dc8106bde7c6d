using Corvane.Engine;
using Corvane.Platform.Xr.Interaction;
using Corvane.Platform.Xr.Tracking;

namespace Corvane.Desktop.Hosting;

/// <summary>Finishes the demonstration's camera rig once the rig has made its anchors: the lens, the pointing ray and a grabbing hand on the right.</summary>
public sealed class DemonstrationRig : Behaviour
{
    protected override void OnCreate()
    {
        var rig = GetComponent<CameraRig>()!;
        rig.Camera.FieldOfView = HeadsetSession.DefaultFieldOfView;
        rig.RightHandAnchor.GameObject.AddComponent<RayInteractor>();
        rig.RightHandAnchor.GameObject.AddComponent<HandGrabInteractor>();
    }
}
