using Corvane.Platform.Anchors;
using Corvane.Platform.Xr;

namespace Corvane.Headset.Anchors;

/// <summary>
/// One anchor of a headset: fixed at a place in a room of the physical world. It stays pending for some
/// frames, is then created (or fails), and is localised once the headset has been in its room for the
/// localisation delay; the headset then reports it at its place, off by its localisation error.
/// </summary>
internal sealed class SimulatedAnchor : IAnchorHandle
{
    private readonly Guid _uuid;
    private readonly ulong _space;
    private readonly bool _uuidKnownWhilePending;
    private readonly bool _succeeds;
    private readonly double _readyAt;
    private int _framesLeft;
    private double? _localizeAt;
    private Pose _seenPlace;

    public SimulatedAnchor(SimulatedAnchorRuntime runtime, Guid uuid, ulong space, string room, Pose place,
        int frames, double readyAt, bool succeeds, bool uuidKnownWhilePending)
    {
        Runtime = runtime;
        _uuid = uuid;
        _space = space;
        Room = room;
        Place = place;
        _framesLeft = frames;
        _readyAt = readyAt;
        _succeeds = succeeds;
        _uuidKnownWhilePending = uuidKnownWhilePending;
    }

    public SimulatedAnchorRuntime Runtime { get; }

    /// <summary>Bound to an anchor loaded from a store, not created by this headset.</summary>
    public bool Loaded { get; init; }

    public Guid Uuid => Created || _uuidKnownWhilePending ? _uuid : Guid.Empty;

    public ulong Space => Created || _uuidKnownWhilePending ? _space : 0;

    /// <summary>The name of the physical room the anchor is fixed in.</summary>
    public string Room { get; }

    /// <summary>Ground truth: where the anchor is in its room's frame.</summary>
    public Pose Place { get; }

    public bool PendingCreation { get; private set; } = true;

    public bool Created { get; private set; }

    public bool Localized { get; private set; }

    public bool Failed { get; private set; }

    public bool Released { get; private set; }

    /// <summary>Where this headset believes the anchor is in the room: its place plus the localisation error.</summary>
    public Pose SeenPlace => _seenPlace;

    public bool TryGetWorldPose(out Pose pose)
    {
        pose = Localized && !Released ? Runtime.PhysicalToWorld(_seenPlace) : default;
        return Localized && !Released;
    }

    public void Release()
    {
        Released = true;
        Runtime.Forget(this);
    }

    /// <summary>One frame of the anchor's life: creation, then localisation while the headset is in its room.</summary>
    public void Advance(double now, string headsetRoom, double localizationDelay, Func<Pose, Pose> localize)
    {
        if (PendingCreation)
        {
            if (--_framesLeft > 0 || !DueTime.Reached(now, _readyAt)) return;
            PendingCreation = false;
            Created = _succeeds;
            Failed = !_succeeds;
            return;
        }
        if (!Created || Localized) return;
        if (headsetRoom != Room)
        {
            _localizeAt = null;
            return;
        }
        _localizeAt ??= now + localizationDelay;
        if (!DueTime.Reached(now, _localizeAt.Value)) return;
        _seenPlace = localize(Place);
        Localized = true;
    }
}
