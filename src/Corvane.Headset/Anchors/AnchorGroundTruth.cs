using Corvane.Platform.Xr;

namespace Corvane.Headset.Anchors;

/// <summary>
/// What the simulation knows of one anchor of a headset: where it truly is in its room, where the headset has
/// localised it (null while it is not localised), and whether the headset loaded it from a store rather than
/// creating it. For the lab and tests, not for the app.
/// </summary>
public sealed record AnchorGroundTruth(Guid Uuid, ulong Space, string Room, Pose Place, Pose? LocalizedPlace, bool Loaded = false);
