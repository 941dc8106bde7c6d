using System.Collections;
using System.Numerics;
using Corvane.App.Anchors;
using Corvane.Engine;
using Corvane.Platform.Anchors;
using Corvane.Platform.Xr;
using Corvane.Platform.Xr.Input;
using Corvane.Platform.Xr.Interaction;

namespace Corvane.App.App;

public sealed partial class SampleController
{
    private bool _isPlacementMode;
    private RayInteractor? _rayInteractor;

    public bool IsPlacementMode => _isPlacementMode;

    /// <summary>The anchor object placed last on this headset: the one a cached anchor placed before it gives way to.</summary>
    public GameObject? LatestPlacedAnchor { get; private set; }

    public void StartPlacementMode()
    {
        _isPlacementMode = true;
        placementPreview?.SetActive(true);
    }

    public void EndPlacementMode()
    {
        _isPlacementMode = false;
        placementPreview?.SetActive(false);
    }

    /// <summary>Creates an anchor object from the anchor template at the placement root's world pose.</summary>
    public void PlaceAnchorAtRoot()
    {
        var root = placementRoot!;
        Log("PlaceAnchorAtRoot: root: " + new Pose(root.Position, root.Rotation));
        var anchorObject = World.Templates.Instantiate(anchorPrefab, root.Position, root.Rotation);
        LatestPlacedAnchor = anchorObject;
        colocationAnchor = anchorObject.GetComponent<SharedAnchor>();
        anchorObject.GetComponent<CachedSharedAnchor>()?.MarkPlacedHere();
        if (automaticCoLocation) StartRoutine(WaitingForAnchorLocalization());
    }

    /// <summary>
    /// Zeroing the local pose after parenting puts the preview exactly on the controller; it starts
    /// hidden because placement mode starts off.
    /// </summary>
    private void AttachPlacementPreview()
    {
        if (placementPreview is null) return;
        var preview = placementPreview.Transform;
        preview.SetParent(rightHandAnchor, worldPositionStays: false);
        preview.LocalPosition = Vector3.Zero;
        preview.LocalRotation = Quaternion.Identity;
        preview.LocalScale = Vector3.One;
        placementPreview.SetActive(false);
    }

    /// <summary>
    /// Keeps the first ray found, inactive ones included, and leaves the field null when no root
    /// object has one.
    /// </summary>
    private void FindPointingRay()
    {
        foreach (var root in World.RootObjects)
        {
            _rayInteractor = root.GetComponentInChildren<RayInteractor>(includeInactive: true);
            if (_rayInteractor is not null) return;
        }
    }

    /// <summary>Places an anchor when the right index trigger goes down in placement mode, unless the ray rests on a panel.</summary>
    private void PlaceAnchorOnTrigger()
    {
        // A missing or destroyed ray counts as free, so placement does not depend on having one.
        bool rayIsFree = !_rayInteractor.IsAlive() || !_rayInteractor.HasCandidate;
        if (rayIsFree && _isPlacementMode && RightIndexTriggerWentDown()) PlaceAnchorAtRoot();
    }

    /// <summary>
    /// True only for the press itself, so holding the trigger down places one anchor, not one per
    /// frame.
    /// </summary>
    private bool RightIndexTriggerWentDown() =>
        World.Services.TryGet<IControllerInput>(out var input) &&
        input.GetDown(RawButton.RightIndexTrigger, ControllerMask.Active);

    private IEnumerator WaitingForAnchorLocalization()
    {
        while (true)
        {
            // Read again on every pass, so the wait follows whichever anchor the field holds now.
            var anchor = colocationAnchor.IsAlive() ? colocationAnchor.GetComponent<SpatialAnchor>() : null;
            // The anchor failed to be created, was hidden or lost its anchor component: nothing will localise.
            if (!anchor.IsAlive()) yield break;
            if (anchor.Localized)
            {
                Log("WaitingForAnchorLocalization: Anchor Localized");
                colocationAnchor!.OnAlignButtonPressed();
                yield break;
            }
            Log("WaitingForAnchorLocalization...");
            // Checks once per frame, adding a log line each time until the anchor localises or is
            // gone.
            yield return Wait.NextFrame;
        }
    }
}
