/*
 * Turns one hand's world pose and grip into pointer events on grabbables. The base class runs
 * Process on each tracking update and EndInteraction when the component is disabled. Process deals
 * with a held object first and searches the registry only when nothing is held, so the hover stays
 * frozen during a grab.
 */
using Corvane.Platform.Xr.Input;

namespace Corvane.Platform.Xr.Interaction;

/// <summary>
/// A hand that grabs: it hovers the nearest grabbable within reach, selects it while the hand
/// trigger (grip) is held, moves it with the hand, and unselects it when the grip opens.
/// </summary>
public sealed class HandGrabInteractor : Interactor
{
    private Grabbable? _hovered;
    private Grabbable? _selected;
    private Pose _lastPose;

    public Grabbable? Hovered => _hovered;
    public Grabbable? Selected => _selected;

    protected override void Process()
    {
        var pose = PointerPose;
        var gripHeld = Input?.Get(RawButtons.HandTrigger(Hand), RawButtons.MaskOf(Hand)) ?? false;

        // A grabbable disabled since the last update is forgotten silently: it gets no Unselect or
        // Unhover.
        if (_selected is not null && !_selected.IsActiveAndEnabled)
            _selected = null;
        if (_hovered is not null && !_hovered.IsActiveAndEnabled)
            _hovered = null;

        if (_selected is not null)
        {
            if (gripHeld)
            {
                if (pose != _lastPose)
                    Raise(_selected, PointerEventType.Move, pose);
                _lastPose = pose;
                return;
            }
            // No return here, so the hover is refreshed in the same update that lets go.
            Raise(_selected, PointerEventType.Unselect, pose);
            _selected = null;
        }

        var reachable = Nearest(pose);
        if (reachable != _hovered)
        {
            if (_hovered is not null)
                Raise(_hovered, PointerEventType.Unhover, pose);
            _hovered = reachable;
            if (_hovered is not null)
                Raise(_hovered, PointerEventType.Hover, pose);
        }

        // Selecting needs a fresh press; a grip already closed when the hand arrives only hovers.
        var gripDown = Input?.GetDown(RawButtons.HandTrigger(Hand), RawButtons.MaskOf(Hand)) ?? false;
        if (_hovered is not null && gripDown)
        {
            _selected = _hovered;
            _lastPose = pose;
            Raise(_selected, PointerEventType.Select, pose);
        }
    }

    protected override void EndInteraction()
    {
        var pose = PointerPose;
        // A held object is usually hovered too, so the else gives it Cancel alone, without an
        // Unhover.
        if (_selected is { IsActiveAndEnabled: true })
            Raise(_selected, PointerEventType.Cancel, pose);
        else if (_hovered is { IsActiveAndEnabled: true })
            Raise(_hovered, PointerEventType.Unhover, pose);
        _selected = null;
        _hovered = null;
    }

    private Grabbable? Nearest(Pose pose)
    {
        Grabbable? nearest = null;
        var best = float.MaxValue;
        foreach (var grabbable in Registry.Grabbables)
        {
            var distance = System.Numerics.Vector3.Distance(grabbable.Transform.Position, pose.Position);
            // Each grabbable sets its own reach: one 0.3 away with radius 0.2 is skipped, while
            // one 0.4 away with radius 0.5 wins. On a tie the earlier registered stays.
            if (distance <= grabbable.GrabRadius && distance < best)
            {
                best = distance;
                nearest = grabbable;
            }
        }
        return nearest;
    }

    private InteractionRegistry Registry => InteractionRegistry.For(World);

    private void Raise(Grabbable grabbable, PointerEventType type, Pose pose) =>
        grabbable.ProcessPointerEvent(new PointerEvent(Identifier, type, pose));
}
