using Corvane.Engine;
using Corvane.Platform.Xr.Input;
using Corvane.Platform.Xr.Tracking;

namespace Corvane.Platform.Xr.Interaction;

/// <summary>
/// A pointing point of one hand. It works once per frame right after its camera rig has taken the
/// frame's tracked poses (or, away from a rig, right after the headset sampled its tracking), so
/// its events reach their listeners before the frame's behaviours run.
/// </summary>
public abstract class Interactor : Behaviour
{
    private CameraRig? _rig;
    private IXrTracking? _tracking;

    public Hand Hand { get; set; } = Hand.Right;

    /// <summary>This point's identifier in the pointer events it raises.</summary>
    public int Identifier { get; private set; }

    protected IControllerInput? Input { get; private set; }

    protected override void OnCreate() => Identifier = InteractionRegistry.For(World).NextIdentifier();

    protected override void OnEnable()
    {
        Input = World.Services.TryGet<IControllerInput>(out var input) ? input : null;
        _rig = GameObject.GetComponentInParent<CameraRig>();
        if (_rig is not null)
            _rig.AnchorsUpdated += Process;
        else if (World.Services.TryGet(out _tracking))
            _tracking.Updated += Process;
    }

    protected override void OnDisable()
    {
        if (_rig is not null)
            _rig.AnchorsUpdated -= Process;
        if (_tracking is not null)
            _tracking.Updated -= Process;
        _rig = null;
        _tracking = null;
        EndInteraction();
    }

    /// <summary>The frame's work: find what the point reaches and raise the events that follow.</summary>
    protected abstract void Process();

    /// <summary>Lets go of whatever the point holds or hovers, when it stops taking part.</summary>
    protected abstract void EndInteraction();

    protected Pose PointerPose => Transform.GetWorldPose();
}
