using System.Diagnostics;
using System.Globalization;
using Corvane.Lab.Scenarios;
using static System.FormattableString;

namespace Corvane.Lab.Hold;

/// <summary>
/// Keeps a co-location run's headsets going after its flow, on the real clock, as a meeting goes on, and watches each
/// one every frame (<see cref="RoomWholeness"/>): when it is first whole, when it stops being whole and when it is back.
/// Whatever breaks meanwhile (a relay node's host dies, a link drops) is the harness's doing; the hold reports what the
/// headsets went through, with wall-clock times (UTC) that the harness can set against the moment it broke something.
/// Transitions are printed as they happen, so a long hold shows its progress. The verdict is taken a second before the
/// end, and the headsets go on through that second unwatched: the other processes of the meeting may end a moment
/// earlier, and their members leaving is the meeting ending, not a headset falling out of it.
/// </summary>
public sealed class RoomHold
{
    /// <summary>How long before its end a hold takes its verdict.</summary>
    private static readonly TimeSpan VerdictBeforeEnd = TimeSpan.FromSeconds(1);

    private readonly CoLocationRun _run;
    private readonly List<(LabHeadset Headset, HeadsetTimeline Timeline)> _watched;

    private RoomHold(CoLocationRun run, string room, int members)
    {
        _run = run;
        Room = room;
        Members = members;
        _watched = run.Headsets.Select(h => (h, new HeadsetTimeline(h.Name))).ToList();
    }

    public string Room { get; }

    /// <summary>Active members the room is to hold, every process's together.</summary>
    public int Members { get; }

    /// <summary>Every headset was whole at some time and is whole at the verdict.</summary>
    public bool EveryHeadsetWholeAtTheEnd => _watched.TrueForAll(w => w.Timeline.FirstWhole is not null && w.Timeline.WholeNow);

    /// <summary>Steps the run's headsets until <paramref name="end"/> on the wall clock, watching them in <paramref name="room"/>.</summary>
    public static RoomHold Run(CoLocationRun run, string room, int members, DateTimeOffset end, TextWriter progress)
    {
        var hold = new RoomHold(run, room, members);
        progress.WriteLine(Invariant($"Hold: until {Stamp(end)}, in \"{room}\" with {members} members; times UTC."));
        var verdict = end - VerdictBeforeEnd;
        while (DateTimeOffset.UtcNow < end)
        {
            run.Lab.Fleet.Step();
            if (DateTimeOffset.UtcNow < verdict) hold.Observe(progress);
        }
        return hold;
    }

    /// <summary>Adds to the run's report each headset's record and the check that every headset is whole at the end.</summary>
    public void AddTo(CoLocationReport report)
    {
        report.AddFinding(Invariant($"Hold in \"{Room}\" with {Members} members (times UTC):"));
        foreach (var (_, timeline) in _watched)
        {
            report.AddFinding(Invariant($"  {timeline.Name}: first whole {(timeline.FirstWhole is { } first ? "at " + Stamp(first) : "NEVER")}"));
            foreach (var outage in timeline.Outages)
                report.AddFinding(Invariant($"  {timeline.Name}: out at {Stamp(outage.Left)} ({outage.Why}), ") + (outage.Back is { } back
                    ? Invariant($"back at {Stamp(back)} on {outage.BackOn} after {outage.Length!.Value.TotalSeconds:0.000} s")
                    : "NOT back by the verdict"));
            report.AddFinding(timeline.WholeNow
                ? Invariant($"  {timeline.Name}: whole at the verdict on {timeline.Node}, worst disagreement with another member {timeline.Worst.MaxDistanceMillimetres:0.000} mm, {timeline.Worst.HeadingDegrees:0.0000}°")
                : $"  {timeline.Name}: NOT whole at the verdict: {timeline.Problem}");
        }
        report.AddCheck($"every headset whole a second before the end of the hold (in \"{Room}\" with all {Members} members, aligned, its frame agreeing with every other member's)",
            EveryHeadsetWholeAtTheEnd);
    }

    private void Observe(TextWriter progress)
    {
        var now = DateTimeOffset.UtcNow;
        foreach (var (headset, timeline) in _watched)
        {
            var wasWhole = timeline.WholeNow;
            var (problem, worst) = RoomWholeness.Check(headset, Room, Members, _run.Settings);
            timeline.Observe(problem, worst, headset.World.Relay.Node, now);
            if (timeline.WholeNow != wasWhole)
                progress.WriteLine(Invariant($"  {Stamp(now)} {timeline.Name}: ") +
                    (timeline.WholeNow ? $"whole on {timeline.Node}" : $"out ({problem})"));
        }
    }

    /// <summary>A wall-clock instant as the report prints it: ISO 8601 UTC to the millisecond.</summary>
    public static string Stamp(DateTimeOffset instant) => instant.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);
}
