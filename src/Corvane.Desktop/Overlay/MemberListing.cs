using System.Globalization;
using Corvane.App.Session;
using Corvane.Desktop.Rendering;
using Corvane.Desktop.Window;
using Corvane.Hosting;
using Corvane.Hosting.Physical;
using Raylib_cs;

namespace Corvane.Desktop.Overlay;

/// <summary>One line of the list under the map: its text and colour, and the symbol it starts with, if any.</summary>
internal sealed record ListingLine(string Text, Color Color, MapSymbol? Symbol = null, Color SymbolColor = default, float Indent = 0);

/// <summary>
/// The list under the map: each room with its members (the headsets of this process with how far their world frames
/// disagree with the first one's; the members of other processes with what the relay brings of them), the headsets
/// that are in no room, and the anchors held here.
/// </summary>
internal static class MemberListing
{
    private const float DetailIndent = 18f;

    /// <summary>The other processes' members in the first headset's room, by actor: their published frames against the first headset's.</summary>
    private static Dictionary<int, Corvane.Headset.Tracking.FrameDisagreement> PublishedDisagreements(IReadOnlyList<HeadsetSession> sessions)
    {
        if (sessions.Count == 0) return [];
        var first = sessions[0];
        var own = sessions.Select(s => s.HeadsetWorld.Relay).Where(r => r.InRoom).Select(r => r.LocalActorNumber).ToHashSet();
        return LabFrameChannel.OthersIn(first.HeadsetWorld.Relay, first.Headset.Room.Name, own).ToDictionary(
            other => other.Actor,
            other => Corvane.Headset.Tracking.FrameDisagreement.Measure(first.Headset.Room, first.Headset.WorldToPhysical, other.Frame));
    }

    public static IReadOnlyList<ListingLine> Lines(IReadOnlyList<HeadsetSession> sessions, IReadOnlyList<RoomMember> members, IReadOnlyList<MapAnchor> anchors,
        bool withSessionStates = false)
    {
        var agreement = WorldFrameAgreement.AgainstFirst(sessions).ToDictionary(a => a.Session.Index, a => a.Disagreement);
        var published = PublishedDisagreements(sessions);
        var lines = new List<ListingLine>();
        if (withSessionStates)
        {
            foreach (var session in sessions)
                lines.Add(new ListingLine($"{session.Name}: {(HeadsetStatusText.Describe(session) is { Length: > 0 } state ? state : "starting")}",
                    OverlayStyle.Text, MapSymbol.Wearer, PhysicalScene.ShirtOf(session.Index).ToRaylib()));
            lines.Add(new ListingLine("", OverlayStyle.Dim));
        }
        foreach (var group in members.GroupBy(m => m.RoomName).OrderBy(g => g.Key is null))
        {
            lines.Add(new ListingLine(group.Key is null ? "In no room:" : $"Room \"{group.Key}\" on the relay, {Count(group.Count(), "member")}:", OverlayStyle.Dim));
            // This process's headsets first, in their order, then the others by actor number.
            foreach (var member in group.OrderBy(m => m.LocalIndex ?? int.MaxValue).ThenBy(m => m.Actor))
            {
                if (member.LocalIndex is { } index)
                {
                    var session = sessions[index];
                    lines.Add(new ListingLine($"{session.Name}{Role(member)}", OverlayStyle.Text,
                        MapSymbol.Wearer, PhysicalScene.ShirtOf(index).ToRaylib()));
                    if (agreement.TryGetValue(index, out var d))
                        lines.Add(new ListingLine(string.Create(CultureInfo.InvariantCulture,
                            $"this process \u00b7 frame {d.MaxDistanceMillimetres:F1} mm, {d.HeadingDegrees:F2}\u00b0 off {sessions[0].Name}'s"),
                            d.MaxDistanceMillimetres < 10 ? OverlayStyle.Dim : OverlayStyle.Warning, Indent: DetailIndent));
                    else
                        lines.Add(new ListingLine(sessions.Count > 1 ? "this process \u00b7 the frame the others are measured by" : "this process",
                            OverlayStyle.Dim, Indent: DetailIndent));
                    if (MapDrift.Describe(session.Headset) is { } drift)
                        lines.Add(new ListingLine(drift, session.Headset.Tracking.IsTracking ? OverlayStyle.Dim : OverlayStyle.Warning, Indent: DetailIndent));
                }
                else
                {
                    lines.Add(new ListingLine($"{member.Name} \u00b7 actor {member.Actor}{Role(member)}", MapSymbols.RemoteColor, MapSymbol.Remote, MapSymbols.RemoteColor));
                    if (published.TryGetValue(member.Actor, out var p))
                        lines.Add(new ListingLine(string.Create(CultureInfo.InvariantCulture,
                            $"another process · frame {p.MaxDistanceMillimetres:F1} mm, {p.HeadingDegrees:F2}° off {sessions[0].Name}'s (as it publishes)"),
                            p.MaxDistanceMillimetres < 10 ? OverlayStyle.Dim : OverlayStyle.Warning, Indent: DetailIndent));
                    else
                        lines.Add(new ListingLine("another process: its ground truth is not known here", OverlayStyle.Dim, Indent: DetailIndent));
                    lines.Add(new ListingLine(member.Streamed is { } streamed ? $"head and hands as streamed, seen through {sessions[streamed.ThroughIndex].Name}" : "no pose streamed yet",
                        OverlayStyle.Dim, Indent: DetailIndent));
                    foreach (var uuid in SharedByMember(sessions, member))
                        lines.Add(new ListingLine(anchors.Any(a => a.Uuid == uuid) ? $"shared anchor {Short(uuid)}" : $"shared anchor {Short(uuid)} \u00b7 not loaded here",
                            OverlayStyle.Dim, Indent: DetailIndent));
                }
            }
        }
        if (anchors.Count > 0)
        {
            lines.Add(new ListingLine($"{Count(anchors.Count, "anchor")} held here:", OverlayStyle.Dim));
            foreach (var anchor in anchors)
            {
                var holders = string.Join(", ", anchor.Holders.Select(h => sessions[h.Session].Name));
                var localized = anchor.Holders.Where(h => h.Localized is not null).Select(h => sessions[h.Session].Name).ToList();
                var origin = anchor.PlacedBy is { } placer ? $"placed by {sessions[placer].Name}"
                    : SharerName(members, anchor.SharedBy) is { } sharer ? $"shared by {sharer}, loaded by {holders}"
                    : $"loaded by {holders} (placed elsewhere or earlier)";
                var seen = localized.Count > 0 ? $" \u00b7 localised by {string.Join(", ", localized)}" : " \u00b7 not localised yet";
                lines.Add(new ListingLine($"{Short(anchor.Uuid)} \u00b7 {origin}{seen}", OverlayStyle.Text, MapSymbol.Anchor, MapSymbols.AnchorColor));
            }
        }
        return lines;
    }

    /// <summary>The anchors that a member of another process shared with the headsets here, whichever of them heard it.</summary>
    private static IEnumerable<Guid> SharedByMember(IReadOnlyList<HeadsetSession> sessions, RoomMember member) =>
        member.RoomName is not { } room ? []
            : sessions.SelectMany(s => s.World.Singletons.Get<RelayAnchorManager>()?.Sharers.SharedBy(room, member.Actor) ?? []).Distinct();

    /// <summary>The sharer's name as the room lists it, marked when it runs in another process; null when it is not in the list.</summary>
    private static string? SharerName(IReadOnlyList<RoomMember> members, AnchorSharer? sharer)
    {
        if (sharer is not { } known) return null;
        var member = members.FirstOrDefault(m => m.RoomName == known.Room && m.Actor == known.Actor);
        return member is null ? null : member.IsLocal ? member.Name : $"{member.Name} (another process)";
    }

    private static string Short(Guid uuid) => uuid.ToString("D")[..8];

    private static string Role(RoomMember member) => member.RoomName is not null && member.IsMaster ? " \u00b7 master" : "";

    private static string Count(int count, string noun) => count == 1 ? $"1 {noun}" : $"{count} {noun}s";
}
