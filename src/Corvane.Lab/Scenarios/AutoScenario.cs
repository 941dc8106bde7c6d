using Corvane.App.Scenes;
using Corvane.Lab.Hold;

namespace Corvane.Lab.Scenarios;

/// <summary>
/// `corvane lab auto`: the automatic co-location flow. The first headset creates the room, places the anchor on
/// joining and aligns to it; the others enter one after another, each from its own place with its own tracking
/// origin, load the shared anchor, align to it and start the shared session.
/// </summary>
public sealed class AutoScenario : ICoLocationScenario
{
    public string Name => "auto";
    public string Description => "automatic co-location: the master places and shares the anchor, every newcomer aligns and starts the session";
    public int DefaultHeadsets => 4;
    public int MinimumHeadsets => 1;
    public bool Holds => true;

    public async Task<CoLocationReport> RunAsync(CoLocationSettings settings)
    {
        await using var run = await CoLocationRun.StartAsync(settings, CorvaneScenes.AutomaticCoLocation);

        var master = run.Boot("auto-1", "master", 0);
        if (run.CreateRoom(master))
            run.WaitFor($"{master.Name} to align to the anchor it placed", () => master.AlignedAnchor is not null);
        var room = master.World.Relay.CurrentRoom?.Name;

        for (var i = 1; i < settings.Headsets && room is not null; i++)
        {
            var member = run.Boot($"auto-{i + 1}", "member", i);
            if (run.JoinRoom(member, room))
                run.WaitFor($"{member.Name} to align and start its session",
                    () => member.AlignedAnchor is not null && member.SessionStarted);
        }
        run.Settle(1);
        var hold = settings.HoldEnd(DateTimeOffset.UtcNow) is { } end && room is not null && run.GaveUp.Count == 0
            ? RoomHold.Run(run, room, settings.RoomMembers ?? settings.Headsets, end, settings.Progress)
            : null;
        // Every newcomer starts the session on all members present once it has aligned; alone, nobody starts it.
        var report = CoLocationReport.Measure(Name, run, sessionPromised: settings.Headsets > 1);
        hold?.AddTo(report);
        return report;
    }
}
