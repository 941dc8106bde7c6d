using Corvane.Headset.Tracking;
using Corvane.Hosting;

namespace Corvane.Desktop.Window;

/// <summary>
/// The world-frame disagreement of the members of other processes with the first headset, as the lab channel last
/// showed each while it was in the room: a timed run's processes seldom end at the same instant, and the one that ends
/// last would otherwise find the others gone.
/// </summary>
internal sealed class OtherProcessFrames
{
    private readonly Dictionary<string, (FrameDisagreement Disagreement, double At)> _latest = new(StringComparer.Ordinal);

    /// <summary>Measures every member of another process in the first present headset's room now, <paramref name="seconds"/> into the run.</summary>
    public void Sample(IReadOnlyList<HeadsetSession> present, double seconds)
    {
        if (present.Count == 0) return;
        var first = present[0];
        var own = present.Select(s => s.HeadsetWorld.Relay).Where(r => r.InRoom).Select(r => r.LocalActorNumber).ToHashSet();
        foreach (var (nickName, frame) in LabFrameChannel.OthersIn(first.HeadsetWorld.Relay, first.Headset.Room.Name, own))
            _latest[nickName] = (FrameDisagreement.Measure(first.Headset.Room, first.Headset.WorldToPhysical, frame), seconds);
    }

    /// <summary>Each member last measured, named with when it was last seen if that was before <paramref name="end"/>.</summary>
    public IEnumerable<(string Name, FrameDisagreement Disagreement)> Rows(double end) =>
        _latest.Select(entry => (end - entry.Value.At < 1.5
            ? $"{entry.Key} (another process)"
            : FormattableString.Invariant($"{entry.Key} (another process, last seen {entry.Value.At:0.#} s into the run)"), entry.Value.Disagreement));
}
