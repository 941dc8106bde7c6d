using Corvane.Engine;

namespace Corvane.Platform.Xr.Interaction;

/// <summary>
/// An object hands can pick up. Hand interactors send it pointer events; it keeps the set of points
/// grabbing it, follows the first of them while held (holding its physics body out of the physics), and
/// raises every event to its listeners with
/// the count already updated (a select by the first hand reports 1, the last unselect 0).
/// </summary>
public sealed class Grabbable : Behaviour
{
    // The grabbing points in the order they grabbed, with their latest poses; the first one carries the object.
    private readonly List<(int Id, Pose Pose)> _selecting = [];
    private readonly List<int> _hovering = [];
    private Pose _grabOffset;
    private PhysicsBody? _heldBody;

    /// <summary>How near (metres) a hand must come to the object's position to reach it.</summary>
    public float GrabRadius { get; set; } = 0.15f;

    /// <summary>The number of points (hands or controllers) grabbing the object now.</summary>
    public int SelectingPointsCount => _selecting.Count;

    public int HoveringPointsCount => _hovering.Count;

    /// <summary>Every pointer event, after the grabbable has applied it.</summary>
    public event Action<PointerEvent>? WhenPointerEventRaised;

    public bool IsSelectedBy(int identifier) => IndexOf(identifier) >= 0;

    /// <summary>Applies one pointer event and raises it: the interactors call this.</summary>
    public void ProcessPointerEvent(PointerEvent pointerEvent)
    {
        var id = pointerEvent.Identifier;
        switch (pointerEvent.Type)
        {
            case PointerEventType.Hover:
                if (!_hovering.Contains(id)) _hovering.Add(id);
                break;
            case PointerEventType.Unhover:
                _hovering.Remove(id);
                break;
            case PointerEventType.Select:
                if (IndexOf(id) >= 0) break;
                _selecting.Add((id, pointerEvent.Pose));
                if (_selecting.Count == 1) BeginHold();
                break;
            case PointerEventType.Unselect:
            case PointerEventType.Cancel:
                Drop(id, cancelled: pointerEvent.Type == PointerEventType.Cancel);
                break;
            case PointerEventType.Move:
                var index = IndexOf(id);
                if (index < 0) break;
                _selecting[index] = (id, pointerEvent.Pose);
                if (index == 0) Transform.SetWorldPose(pointerEvent.Pose.Compose(_grabOffset));
                break;
        }
        WhenPointerEventRaised?.Invoke(pointerEvent);
    }

    protected override void OnEnable() => InteractionRegistry.For(World).AddGrabbable(this);

    protected override void OnDisable()
    {
        InteractionRegistry.For(World).RemoveGrabbable(this);
        _hovering.Clear();
        if (_selecting.Count > 0)
        {
            _selecting.Clear();
            EndHold();
        }
    }

    private void Drop(int id, bool cancelled)
    {
        if (cancelled)
            _hovering.Remove(id);
        var index = IndexOf(id);
        if (index < 0)
            return;
        _selecting.RemoveAt(index);
        if (_selecting.Count == 0)
            EndHold();
        else if (index == 0)
            TakeHoldOffset(); // the next point carries the object on from where it is
    }

    private int IndexOf(int id)
    {
        for (var i = 0; i < _selecting.Count; i++)
            if (_selecting[i].Id == id)
                return i;
        return -1;
    }

    private void TakeHoldOffset() => _grabOffset = _selecting[0].Pose.Inverse().Compose(Transform.GetWorldPose());

    private void BeginHold()
    {
        TakeHoldOffset();
        _heldBody = GetComponent<PhysicsBody>();
        _heldBody?.Hold(this);
    }

    private void EndHold()
    {
        if (_heldBody is { IsDestroyed: false })
            _heldBody.Release(this);
        _heldBody = null;
    }
}
