using System.Globalization;
using System.Numerics;
using Corvane.Engine;
using Corvane.Platform.Anchors;
using Corvane.Platform.Xr;
using Corvane.Platform.Xr.Tracking;

namespace Corvane.App.Anchors;

/// <summary>
/// Following the alignment anchor. A headset's tracking drifts against the room and jumps back when it relocalises;
/// the anchor stays fixed in the room, so the runtime reports it at a new pose in tracking space. Each frame the rig
/// is moved so that the anchor keeps the world pose it had right after the alignment: small corrections are blended
/// in within the per-frame bounds, one above the jump threshold is applied at once and logged, and while tracking is
/// lost nothing is corrected.
/// </summary>
public sealed partial class AlignPlayer
{
    /// <summary>How the rig follows its anchor between alignments; the scene takes it from the host.</summary>
    public AnchorFollowing following = new();

    private SpatialAnchor? _followedAnchor;

    /// <summary>The rig's pose and the anchor's (upright) pose in the rig's frame when following started.</summary>
    private (Pose Rig, Pose Anchor)? _followedFrom;

    /// <summary>What the last frame of following did to the rig.</summary>
    public RigCorrection LastCorrection { get; private set; }

    /// <summary>Corrections applied at once since the scene started.</summary>
    public int Jumps { get; private set; }

    protected override void OnUpdate() => FollowAlignmentAnchor();

    private void StartFollowing(GameObject anchorObject)
    {
        _followedAnchor = anchorObject.GetComponent<SpatialAnchor>();
        _followedFrom = null;
        TryTakeReference();
    }

    /// <summary>
    /// The reference is read from the runtime, not from the anchor's transform: the rig moved this frame, and only a
    /// fresh report is in step with it. Following then corrects by how much the anchor moved in tracking space since.
    /// </summary>
    private void TryTakeReference()
    {
        if (player is null || !_followedAnchor.IsAlive() || !_followedAnchor.TryGetPose(out var anchorInWorld)) return;
        var rig = Upright(player.GetWorldPose());
        _followedFrom = (rig, Upright(rig.Inverse().Compose(anchorInWorld)));
    }

    private void FollowAlignmentAnchor()
    {
        LastCorrection = default;
        if (!following.Enabled || player is null || IsAligning || !_followedAnchor.IsAlive()) return;
        if (!World.Services.TryGet<IXrTracking>(out var tracking) || !tracking.IsTracking) return;
        if (_followedFrom is not { } from)
        {
            TryTakeReference();
            return;
        }
        if (!_followedAnchor.TryGetPose(out var anchorInWorld)) return;

        var rig = Upright(player.GetWorldPose());
        var anchorNow = Upright(rig.Inverse().Compose(anchorInWorld));
        // The rig that gives the anchor the world pose it had when following started.
        var target = from.Rig.Compose(from.Anchor).Compose(anchorNow.Inverse());
        var eye = World.MainCamera is { } camera ? rig.Inverse().TransformPoint(camera.Transform.Position) : Vector3.Zero;
        var correction = RigCorrection.Toward(rig, Upright(target), eye, following);
        LastCorrection = correction;
        if (correction.Kind == RigCorrectionKind.None) return;

        MoveRig(correction.Position, correction.Heading);
        if (correction.Kind != RigCorrectionKind.Jump) return;
        Jumps++;
        Log(string.Create(CultureInfo.InvariantCulture,
            $"FollowAlignmentAnchor: the anchor moved {correction.Millimetres:0.0} mm, {correction.Degrees:0.00}° in tracking space; corrected at once"));
    }

    /// <summary>The pose with its heading alone, as the alignment uses an anchor's rotation.</summary>
    private static Pose Upright(Pose pose) =>
        Pose.FromHeading(pose.Position, Rotations.ToEuler(pose.Rotation).Y);
}
