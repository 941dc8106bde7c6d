using Corvane.App.Session;
using Corvane.Desktop.Window;
using Corvane.Headset.Anchors;
using Corvane.Hosting;
using Corvane.Platform.Xr;

namespace Corvane.Desktop.Overlay;

/// <summary>
/// One anchor on the map, once however many headsets here hold it: where it is, who holds it and where each has it
/// localised, whether one of them placed it, and which member of the room shared it with them.
/// </summary>
internal sealed record MapAnchor(Guid Uuid, Pose Place, IReadOnlyList<(int Session, Pose? Localized)> Holders, int? PlacedBy, AnchorSharer? SharedBy = null);

/// <summary>Gathers the anchors of this process's headsets, one entry per anchor.</summary>
internal static class MapAnchors
{
    /// <summary>Who shared <paramref name="uuid"/> with a headset here, as the first headset that heard of it tells.</summary>
    public static AnchorSharer? SharerOf(IReadOnlyList<HeadsetSession> sessions, Guid uuid)
    {
        foreach (var session in sessions)
            if (session.World.Singletons.Get<RelayAnchorManager>()?.Sharers.Of(uuid) is { } sharer) return sharer;
        return null;
    }

    public static IReadOnlyList<MapAnchor> Gather(IReadOnlyList<HeadsetSession> sessions)
    {
        var byUuid = new Dictionary<Guid, (Pose Place, List<(int, Pose?)> Holders, int? PlacedBy)>();
        var order = new List<Guid>();
        foreach (var session in sessions)
        {
            if (!session.World.Services.TryGet<SimulatedAnchorRuntime>(out var runtime)) continue;
            foreach (var anchor in runtime.GroundTruth())
            {
                if (anchor.Uuid == Guid.Empty) continue;
                if (!byUuid.TryGetValue(anchor.Uuid, out var entry))
                {
                    entry = (anchor.Place, [], null);
                    order.Add(anchor.Uuid);
                }
                entry.Holders.Add((session.Index, anchor.LocalizedPlace));
                if (!anchor.Loaded) entry.PlacedBy ??= session.Index;
                byUuid[anchor.Uuid] = entry;
            }
        }
        return order.Select(uuid => new MapAnchor(uuid, byUuid[uuid].Place, byUuid[uuid].Holders, byUuid[uuid].PlacedBy, SharerOf(sessions, uuid))).ToList();
    }
}
