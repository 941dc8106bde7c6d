using System.Collections;
using System.Numerics;
using Corvane.App.App;
using Corvane.Engine;

namespace Corvane.App.Anchors;

/// <summary>
/// Moves the local player's rig so that a chosen anchor defines the world frame: afterwards the anchor lies at
/// the world origin with its heading along the world's forward axis (a tilted anchor keeps its pitch and roll).
/// Shared anchors and cached anchors each keep their own current anchor; one routine handle serves both. The
/// rig is reset before an alignment whenever it is not at the origin. Between alignments the rig follows the anchor
/// of the last one as the tracking reports it at new poses (see <see cref="following"/>).
/// </summary>
public sealed partial class AlignPlayer : Behaviour
{
    /// <summary>Raised after every finished alignment; its listeners are configured with the scene.</summary>
    public EngineEvent onAlign = new();

    /// <summary>The root of the local player's rig; moving it moves the tracking space.</summary>
    public Transform? player;

    /// <summary>Given the inverse offset of the rig after each alignment.</summary>
    public Transform? playerHands;

    private SharedAnchor? _currentAlignmentAnchor;
    private CachedSharedAnchor? _currentCachedAlignmentAnchor;
    private Routine? _realignCoroutine;

    /// <summary>The shared anchor of the last finished alignment to a shared anchor, if any.</summary>
    public SharedAnchor? CurrentAlignmentAnchor => _currentAlignmentAnchor;

    /// <summary>The cached anchor of the last finished alignment to a cached anchor, if any.</summary>
    public CachedSharedAnchor? CurrentCachedAlignmentAnchor => _currentCachedAlignmentAnchor;

    /// <summary>The anchor of the last finished alignment, of either kind, while it exists: the frame this headset holds.</summary>
    public ShareableAnchor? AlignedAnchor => _lastAligned.IsAlive() ? _lastAligned : null;

    private ShareableAnchor? _lastAligned;

    /// <summary>True while an alignment routine has reset the rig and not yet moved it to its anchor.</summary>
    public bool IsAligning => _realignCoroutine is { IsRunning: true };

    public static AlignPlayer? Instance => SingleInstance<AlignPlayer>.Value;

    /// <summary>The scene creates the controller first, so it is resolved at creation.</summary>
    private SampleController? _controller;

    protected override void OnCreate()
    {
        if (World.Singletons.ClaimOrDestroy(this)) _controller = World.Singletons.Collaborator<SampleController>(this);
    }

    private void Log(string message)
    {
        if (_controller.IsAlive()) _controller.Log(message);
    }

    public void SetAlignmentAnchor(SharedAnchor? anchor)
    {
        StopRunningAlignment();
        if (anchor.IsAlive()) _realignCoroutine = StartRoutine(RealignRoutine(anchor));
    }

    public void AlignToCachedAnchor(CachedSharedAnchor? anchor)
    {
        StopRunningAlignment();
        if (anchor.IsAlive()) _realignCoroutine = StartRoutine(AlignToCachedAnchorRoutine(anchor));
    }

    private void StopRunningAlignment()
    {
        if (_realignCoroutine is not null) StopRoutine(_realignCoroutine);
    }

    private IEnumerator RealignRoutine(SharedAnchor anchor)
    {
        var previous = _currentAlignmentAnchor;
        if (previous.IsAlive()) previous.IsSelectedForAlign = false;
        if (previous.IsAlive() || IsRigMoved())
        {
            ResetPlayer();
            yield return Wait.NextFrame;
            // Hidden or erased while the rig was being reset: there is nothing left to align to.
            if (!anchor.IsAlive()) yield break;
        }

        AlignTo(anchor.Transform);
        StartFollowing(anchor.GameObject);
        anchor.IsSelectedForAlign = true;
        _currentAlignmentAnchor = anchor;
        _lastAligned = anchor;
        Log("RealignRoutine: finished alignment!");
        onAlign?.Invoke();
    }

    private IEnumerator AlignToCachedAnchorRoutine(CachedSharedAnchor anchor)
    {
        if (_currentCachedAlignmentAnchor.IsAlive() || IsRigMoved())
        {
            ResetPlayer();
            yield return Wait.NextFrame;
            if (!anchor.IsAlive()) yield break;
        }

        AlignTo(anchor.Transform);
        StartFollowing(anchor.GameObject);
        _currentCachedAlignmentAnchor = anchor;
        _lastAligned = anchor;
        Log("AlignToCachedAnchorRoutine: finished alignment!");
        onAlign?.Invoke();
    }

    /// <summary>
    /// The alignment's formula holds only for a rig at the origin. A rig moved by an alignment whose anchor has
    /// gone since, or by one of the other kind, is reset first, and the anchor read a frame later.
    /// </summary>
    private bool IsRigMoved() =>
        player is not null && (player.Position != Vector3.Zero || player.EulerAngles != Vector3.Zero);

    private void ResetPlayer()
    {
        // The rig leaves the old alignment: following it would pull the rig back there.
        _followedAnchor = null;
        if (player is null) return;
        player.Position = Vector3.Zero;
        player.EulerAngles = Vector3.Zero;
    }

    /// <summary>
    /// With the rig at the origin the anchor's world pose is its tracking-space pose (p, R). The rig turns by minus
    /// the anchor's heading y and moves to −H⁻¹·p, H being the turn by y alone, which brings the anchor to the
    /// origin facing along the world axes. The anchor's pitch and roll stay out of both: an anchor placed with a
    /// tilted hand must give every headset the same frame, and −R⁻¹·p would shift each headset's frame by an amount
    /// that depends on where its tracking origin lies.
    /// </summary>
    private void AlignTo(Transform anchor)
    {
        if (player is null) return;
        var heading = anchor.EulerAngles.Y;
        var turn = Rotations.FromEuler(0f, heading, 0f);
        MoveRig(-Vector3.Transform(anchor.Position, Quaternion.Inverse(turn)), -heading);
    }

    /// <summary>Puts the rig at a position with a heading, and the hands' transform at the inverse offset.</summary>
    private void MoveRig(Vector3 position, float heading)
    {
        if (player is null) return;
        player.Position = position;
        player.EulerAngles = new Vector3(0f, heading, 0f);
        if (playerHands is not null)
        {
            playerHands.LocalPosition = -player.Position;
            playerHands.LocalEulerAngles = -player.EulerAngles;
        }
    }
}
