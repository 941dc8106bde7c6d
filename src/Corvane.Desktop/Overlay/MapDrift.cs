using System.Globalization;
using System.Numerics;
using Corvane.Desktop.Window;
using Corvane.Headset;

namespace Corvane.Desktop.Overlay;

/// <summary>
/// What the map shows of a headset's tracking drift: where its tracking, seen from where it booted, puts the wearer
/// (the drift magnified, since centimetres vanish at the map's scale), and a line of figures for the member list.
/// </summary>
internal static class MapDrift
{
    /// <summary>How much the map magnifies the drift between the wearer and where the tracking puts them.</summary>
    public const float Scale = 20f;

    public static bool Any(IReadOnlyList<HeadsetSession> sessions) => sessions.Any(s => s.Headset.Tracking.Error is not null);

    /// <summary>Where the headset's tracking puts its wearer's head in the room, the drift magnified; null without drift.</summary>
    public static Vector3? TrackedHead(SimulatedHeadset headset)
    {
        if (headset.Tracking.Error is not { } error) return null;
        var head = headset.HeadInRoom.Position;
        var tracked = error.Offset.Inverse().TransformPoint(head);
        return head + (tracked - head) * Scale;
    }

    /// <summary>The drift's figures against ground truth, or null when the headset tracks perfectly.</summary>
    public static string? Describe(SimulatedHeadset headset)
    {
        if (headset.Tracking.Error is not { } error) return null;
        var lost = headset.Tracking.IsTracking ? "" : " \u00b7 tracking LOST";
        return string.Create(CultureInfo.InvariantCulture,
            $"tracking drift {error.JumpAt(headset.HeadInRoom.Position):F0} mm, {error.HeadingDegrees:F2}\u00b0{lost} \u00b7 {error.Relocalisations} relocalisations, {error.Losses} losses");
    }
}
