using System.Numerics;
using Corvane.App.Anchors;
using Corvane.App.Session;
using Corvane.Engine;
using Corvane.Platform.Multiplayer;
using Corvane.Platform.Volume;
using Corvane.Platform.Xr.Interaction;

namespace Corvane.App.Volume;

/// <summary>
/// Shares the volume with the room: its root's pose in the shared world frame, its visibility window, render
/// mode and the volume shown of a 4D dataset. One member at a time owns it (the member who last grabbed it or
/// moved one of its controls takes the root's network view over, as with the cubes) and streams its state; every
/// other copy follows, the pose eased in so it moves smoothly, the rest applied as it arrives. The stream runs
/// all the time, so a member who joins later is given the current state with the next update.
/// The root starts under the player's rig, in front of the player; it moves into the shared world frame when the
/// first streamed state is applied here, or, on the owner, once the player has aligned to the room's anchor (before
/// that the world frame is this headset's own, and the rig moves when it aligns).
/// </summary>
public sealed class SharedVolume : Behaviour, IStreamObserver
{
    public InteractableVolumeRender? viewer;
    public VolumeFrameStepper? frameStepper;

    /// <summary>How fast a copy closes on the owner's pose: most of the way in this many seconds.</summary>
    public float easeSeconds = 0.08f;

    /// <summary>After a local change, how long the owner's stream is not applied while the ownership request is answered.</summary>
    public float takeoverSeconds = 2f;

    private const float SnapMetres = 5e-5f, SnapDegrees = 1e-4f * 180f / MathF.PI;

    private NetworkView? _view;
    private RelayGrabbableObject? _grabbable;
    private Grabbable? _grab;
    private Vector3 _targetPosition;
    private Quaternion _targetRotation = Quaternion.Identity;
    private bool _hasTarget;
    private float _localChangeAt = float.NegativeInfinity;
    private int _requestedMode = -1, _requestedFrame = -1;

    protected override void OnCreate()
    {
        _view = GetComponent<NetworkView>();
        _grabbable = GetComponent<RelayGrabbableObject>();
        _grab = GetComponent<Grabbable>();
    }

    protected override void OnStart()
    {
        viewer?.minMaxSlider?.OnValueChanged.AddListener((_, _) => TakeOver());
        viewer?.Dropdown_RenderMode?.OnValueChanged.AddListener(_ => TakeOver());
        if (frameStepper is not null) frameStepper.FrameChosen += _ => TakeOver();
    }

    /// <summary>Whether this member drives the volume for everybody.</summary>
    public bool IsOwner => _view?.IsMine ?? false;

    protected override void OnUpdate()
    {
        if (IsOwner && Transform.Parent is not null && AlignPlayer.Instance is { AlignedAnchor: not null, IsAligning: false }) IntoWorld();
        if (IsOwner || !_hasTarget || TakingOver) return;
        var position = Transform.Position;
        var rotation = Transform.Rotation;
        float ease = 1f - MathF.Exp(-World.Time.DeltaTime / MathF.Max(easeSeconds, 1e-4f));
        position = Vector3.Lerp(position, _targetPosition, ease);
        rotation = Quaternion.Slerp(rotation, _targetRotation, ease);
        if (Vector3.Distance(position, _targetPosition) < SnapMetres && Rotations.Angle(rotation, _targetRotation) < SnapDegrees)
            (position, rotation) = (_targetPosition, _targetRotation);
        Transform.SetPositionAndRotation(position, rotation);
    }

    public void OnStreamUpdate(StateStream stream)
    {
        var volume = viewer?.volumeRenderedObject;
        if (stream.IsWriting)
        {
            var window = volume?.VisibilityWindow ?? (viewer?.minMaxSlider?.MinValue ?? 0f, viewer?.minMaxSlider?.MaxValue ?? 1f);
            stream.Write(Transform.Position);
            stream.Write(Transform.Rotation);
            stream.Write(window.Min);
            stream.Write(window.Max);
            stream.Write((int)(volume?.RenderMode ?? (VolumeRenderMode)(viewer?.Dropdown_RenderMode?.Value ?? 0)));
            stream.Write(volume?.Frame ?? 0);
            return;
        }
        var (position, rotation) = (stream.ReadVector3(), stream.ReadQuaternion());
        float min = stream.ReadFloat(), max = stream.ReadFloat();
        int mode = stream.ReadInt(), frame = stream.ReadInt();
        if (TakingOver) return;
        IntoWorld();
        (_targetPosition, _targetRotation, _hasTarget) = (position, rotation, true);
        if (volume is null) return; // the controls are applied once the volume exists: the stream keeps coming
        ApplyWindow(volume, min, max);
        ApplyMode(volume, mode);
        ApplyFrame(volume, frame);
    }

    /// <summary>
    /// This member is turning the volume or just changed a control and is not the owner (yet): the owner's stream
    /// would undo what it does. The grab's own ownership request is the grabbable's; a control's is made here.
    /// </summary>
    private bool TakingOver => !IsOwner && (_grab?.SelectingPointsCount > 0 || World.Time.TimeSinceStart - _localChangeAt < takeoverSeconds);

    private void TakeOver()
    {
        _localChangeAt = World.Time.TimeSinceStart;
        _grabbable?.TransferOwnershipToLocalPlayer();
    }

    private void ApplyWindow(IVolumeRenderedObject volume, float min, float max)
    {
        if (volume.VisibilityWindow == (min, max)) return;
        viewer!.minMaxSlider?.SetValuesWithoutNotify(min, max);
        viewer.OnMinMaxSliderValueChanged(min, max);
    }

    private void ApplyMode(IVolumeRenderedObject volume, int mode)
    {
        if ((int)volume.RenderMode == mode)
        {
            _requestedMode = -1;
            return;
        }
        if (_requestedMode == mode || !Enum.IsDefined((VolumeRenderMode)mode)) return;
        _requestedMode = mode;
        viewer!.Dropdown_RenderMode?.SetValueWithoutNotify(mode);
        viewer.OnRenderModeChanged(mode);
    }

    private void ApplyFrame(IVolumeRenderedObject volume, int frame)
    {
        if (volume.Frame == frame)
        {
            _requestedFrame = -1;
            return;
        }
        if (_requestedFrame == frame || frameStepper is null) return;
        _requestedFrame = frame;
        frameStepper.Show(frame);
    }

    /// <summary>Takes the root out of the rig into the world, where it stays put when the rig moves.</summary>
    private void IntoWorld()
    {
        if (Transform.Parent is not null) Transform.SetParent(null, worldPositionStays: true);
    }
}
