using Corvane.Platform.Xr.Input;

namespace Corvane.Platform.Xr.Interaction;

/// <summary>
/// The pointing ray, cast along its hand's forward axis. Its candidate is the nearest target it
/// meets if what it meets there is an interactable element; the index trigger selects the
/// candidate and its release unselects it. Targets hear hover, move, select and unselect.
/// </summary>
public sealed class RayInteractor : Interactor
{
    private IRayTarget? _hovered;
    private IRayTarget? _selected;
    private RayHit _lastHit;

    /// <summary>How far the ray reaches, in metres.</summary>
    public float MaxDistance { get; set; } = 5f;

    /// <summary>The interactable element the ray rests on now, if any.</summary>
    public RayHit? Candidate { get; private set; }

    public bool HasCandidate => Candidate is not null;

    /// <summary>The target held by the trigger now, if any.</summary>
    public IRayTarget? Selected => _selected;

    public Ray CurrentRay => new(PointerPose.Position, PointerPose.Forward);

    protected override void Process()
    {
        var ray = CurrentRay;
        var pose = PointerPose;
        var nearest = Cast(ray);
        Candidate = nearest is { IsInteractable: true } ? nearest : null;

        var trigger = RawButtons.IndexTrigger(Hand);
        var controller = RawButtons.MaskOf(Hand);
        if (_selected is not null)
        {
            var hit = _selected.Raycast(ray, MaxDistance, out var selectedHit) ? selectedHit : _lastHit;
            if (Input?.GetUp(trigger, controller) == true || Input?.Get(trigger, controller) != true)
            {
                var released = _selected;
                _selected = null;
                Raise(released, PointerEventType.Unselect, pose, hit);
            }
            else
            {
                if (hit.Point != _lastHit.Point)
                    Raise(_selected, PointerEventType.Move, pose, hit);
                _lastHit = hit;
                return;
            }
        }

        var candidateTarget = Candidate?.Target;
        if (candidateTarget != _hovered)
        {
            if (_hovered is not null)
                Raise(_hovered, PointerEventType.Unhover, pose, _lastHit);
            _hovered = candidateTarget;
            if (_hovered is not null)
                Raise(_hovered, PointerEventType.Hover, pose, Candidate!.Value);
        }
        else if (Candidate is { } same && same.Point != _lastHit.Point)
        {
            Raise(same.Target, PointerEventType.Move, pose, same);
        }
        if (Candidate is { } current)
            _lastHit = current;

        if (Candidate is { } selectedNow && Input?.GetDown(trigger, controller) == true)
        {
            _selected = selectedNow.Target;
            Raise(_selected, PointerEventType.Select, pose, selectedNow);
        }
    }

    protected override void EndInteraction()
    {
        var pose = PointerPose;
        if (_selected is not null)
            Raise(_selected, PointerEventType.Cancel, pose, _lastHit);
        else if (_hovered is not null)
            Raise(_hovered, PointerEventType.Unhover, pose, _lastHit);
        _selected = null;
        _hovered = null;
        Candidate = null;
    }

    private RayHit? Cast(Ray ray)
    {
        RayHit? nearest = null;
        var targets = InteractionRegistry.For(World).RayTargets;
        for (var i = 0; i < targets.Count; i++)
        {
            if (targets[i].Raycast(ray, MaxDistance, out var hit) && (nearest is null || hit.Distance < nearest.Value.Distance))
                nearest = hit;
        }
        return nearest;
    }

    private void Raise(IRayTarget target, PointerEventType type, Pose pose, RayHit hit) =>
        target.OnRayPointerEvent(new PointerEvent(Identifier, type, pose), hit);
}
