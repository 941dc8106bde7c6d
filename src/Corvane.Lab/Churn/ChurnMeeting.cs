using Corvane.App.App;
using Corvane.App.Scenes;
using Corvane.Headset.Identity;
using Corvane.Headset.Tracking;
using Corvane.Hosting;
using Corvane.Lab.Scenarios;

namespace Corvane.Lab.Churn;

/// <summary>
/// A meeting the way meetings go, in the automatic co-location flow: people come into the room "churn", leave and come
/// back at random; the master leaves at least three times; one person comes without a user ID and gets it later; two
/// people grab the same cube while the one who spawned it leaves. Every step is simulated time, frame by frame. Before
/// every coming or going and at the end, the frames of all members present and aligned are measured against ground
/// truth (where each headset puts the room); the time from asking to join to being aligned is taken per visit.
/// </summary>
internal sealed partial class ChurnMeeting
{
    public const string RoomName = "churn";

    private readonly CoLocationRun _run;
    private readonly ChurnSettings _settings;
    private readonly Random _random;
    private readonly List<ChurnMember> _members = [];
    private readonly ChurnTally _tally = new();
    private long _frames;

    private ChurnMeeting(CoLocationRun run, ChurnSettings settings)
    {
        _run = run;
        _settings = settings;
        _random = new Random(settings.Seed);
        for (var i = 0; i < settings.Headsets; i++) _members.Add(new ChurnMember($"churn-{i + 1}", i));
    }

    /// <summary>The person who comes without a user ID the first time: the last of the pool.</summary>
    private ChurnMember LateIdentity => _members[^1];

    private double Now => _frames * HeadsetFleet.FrameDuration;

    public static async Task<ChurnReport> RunAsync(ChurnSettings settings)
    {
        var coLocation = new CoLocationSettings(settings.Headsets, AnchorNoiseMm: 0, settings.FaultRate, settings.Seed,
            ChurnSettings.ToleranceMm, ChurnSettings.ToleranceDegrees, settings.StepTimeoutSeconds);
        await using var run = await CoLocationRun.StartAsync(coLocation, CorvaneScenes.AutomaticCoLocation);
        var meeting = new ChurnMeeting(run, settings);
        meeting.Hold();
        return new ChurnReport(settings, meeting._tally);
    }

    private void Hold()
    {
        double[] masterLeavesAt = [0.2 * _settings.Seconds, 0.45 * _settings.Seconds, 0.7 * _settings.Seconds];
        var cubeAt = 0.6 * _settings.Seconds;
        var masterLeaves = 0;
        var contested = false;

        Arrive(_members[0]);
        var next = Now + Gap();
        while (Now < _settings.Seconds || masterLeaves < ChurnSettings.MasterLeaves || !contested)
        {
            Step();
            if (Now < next) continue;
            if (Now > _settings.Seconds + 10 * _settings.StepTimeoutSeconds) break;
            Measure();
            if (masterLeaves < ChurnSettings.MasterLeaves && Now >= masterLeavesAt[masterLeaves] && MasterLeaves()) masterLeaves++;
            else if (!contested && Now >= cubeAt && Present().Count(m => m.IsMeasurable) >= 3) contested = ContestACube();
            else ComeOrGo();
            next = Now + Gap();
        }
        _tally.MasterLeaves = masterLeaves;
        if (!contested) _tally.Failures.Add("the cube contest never found three aligned members");

        StepUntil(() => Present().All(m => m.AlignedAt is not null), _settings.StepTimeoutSeconds);
        Measure();
        foreach (var member in Present())
        {
            if (member.AlignedAt is null) _tally.NeverAligned.Add($"{member.Profile} (visit {member.Visits}) present at the end");
            _tally.Exceptions += member.Headset!.CaughtExceptions();
            _tally.PresentAtEnd.Add(member.Profile);
        }
    }

    /// <summary>Someone comes (in or back) or someone other than the master goes, at random; a small room fills first.</summary>
    private void ComeOrGo()
    {
        var present = Present();
        var away = _members.Where(m => !m.IsPresent).ToList();
        var goers = present.Where(m => m.InRoom && !IsMaster(m)).ToList();
        if (away.Count > 0 && (present.Count < 3 || goers.Count == 0 || _random.NextDouble() < 0.55))
            Arrive(away[_random.Next(away.Count)]);
        else if (goers.Count > 0)
            Leave(goers[_random.Next(goers.Count)], "leaves");
    }

    private bool MasterLeaves()
    {
        var master = Present().FirstOrDefault(IsMaster);
        if (master is null || Present().Count(m => m.InRoom) < 2) return false;
        Leave(master, "the master leaves");
        return true;
    }

    private void Arrive(ChurnMember member)
    {
        var identity = member == LateIdentity && member.Visits == 0
            ? new IdentitySettings { ReplyDelaySeconds = ChurnSettings.LateIdentitySeconds }
            : null;
        member.Visits++;
        member.JoinAskedAt = null;
        member.AlignedAt = null;
        member.Headset = _run.Boot(member.Profile, "member", member.Place, identity);
        _tally.Events.Add(Stamp($"{member.Profile} {(member.Visits == 1 ? "comes" : "comes back")}{(identity is null ? "" : " without a user ID")}"));
        if (member.Visits > 1) _tally.Rejoins++;
    }

    private void Leave(ChurnMember member, string what)
    {
        var headset = member.Headset!;
        if (member.AlignedAt is null)
        {
            if (member.JoinAskedAt is { } asked && Now - asked > _settings.StepTimeoutSeconds)
                _tally.NeverAligned.Add($"{member.Profile} (visit {member.Visits}) left unaligned after {Now - asked:0.#} s");
            else _tally.LeftBeforeAligned++;
        }
        _tally.Events.Add(Stamp($"{member.Profile}: {what}"));
        _tally.Leaves++;
        // As a person leaves: the panel's way back to the start menu (the room is left, the relay told), then the
        // headset comes off.
        var panel = headset.World.World.Find(ControlPanelScene.PanelName)?.GetComponent<SharedAnchorControlPanel>();
        if (panel is not null && headset.InRoom)
        {
            headset.Do(panel.OnReturnToMenuButtonPressed);
            StepUntil(() => !headset.World.Relay.IsConnected, _settings.StepTimeoutSeconds);
        }
        _tally.Exceptions += headset.CaughtExceptions();
        _run.Shutdown(headset);
        member.Headset = null;
    }

    /// <summary>Runs one frame of every headset, then moves every member's visit on: join once in the lobby, note the alignment.</summary>
    private void Step()
    {
        _run.Lab.Fleet.Step();
        _frames++;
        foreach (var member in Present())
        {
            var headset = member.Headset!;
            if (member.JoinAskedAt is null && headset.World.Relay.InLobby && headset.Manager is { } manager)
            {
                headset.Do(() => manager.JoinRoomFromLobby(RoomName));
                member.JoinAskedAt = Now;
            }
            if (member.AlignedAt is null && member.JoinAskedAt is { } asked && headset.InRoom && headset.AlignedAnchor is not null)
            {
                member.AlignedAt = Now;
                _tally.TimesToAligned.Add(Now - asked);
            }
        }
    }

    private void StepUntil(Func<bool> done, double seconds)
    {
        var until = Now + seconds;
        while (!done() && Now < until) Step();
    }

    /// <summary>Every member present and aligned against the first of them: where each puts the room.</summary>
    private void Measure()
    {
        var measurable = Present().Where(m => m.IsMeasurable).ToList();
        _tally.Measurements++;
        if (measurable.Count < 2) return;
        var reference = measurable[0].Headset!;
        foreach (var member in measurable.Skip(1))
        {
            var disagreement = FrameDisagreement.Measure(_run.Room, reference.World.Headset.WorldToPhysical,
                member.Headset!.World.Headset.WorldToPhysical);
            _tally.Note(disagreement, Stamp($"{member.Profile} against {reference.Name}"));
        }
    }

    private List<ChurnMember> Present() => _members.Where(m => m.IsPresent).ToList();

    private static bool IsMaster(ChurnMember member) => member.Headset?.World.Relay.IsMasterClient == true;

    private double Gap() => ChurnSettings.MinGapSeconds + _random.NextDouble() * (ChurnSettings.MaxGapSeconds - ChurnSettings.MinGapSeconds);

    private string Stamp(string what) => FormattableString.Invariant($"{Now,6:0.0} s  {what}");
}
