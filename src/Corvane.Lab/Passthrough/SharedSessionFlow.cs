using Corvane.Lab.Scenarios;

namespace Corvane.Lab.Passthrough;

/// <summary>
/// The automatic co-location flow up to the shared session, as the passthrough lab and bench need it: the first
/// headset creates the room, places the anchor and aligns; the others join one after another, each aligning and
/// starting its session before the next comes in.
/// </summary>
public static class SharedSessionFlow
{
    /// <param name="joined">Runs right after each member is in the room, before it aligns.</param>
    /// <param name="profilePrefix">The headsets' profiles are named after it: prefix-1, prefix-2, …</param>
    public static void Meet(CoLocationRun run, int headsets, Action<LabHeadset>? joined = null, string profilePrefix = "passthrough")
    {
        var master = run.Boot($"{profilePrefix}-1", "master", 0);
        if (run.CreateRoom(master))
            run.WaitFor($"{master.Name} to align to the anchor it placed", () => master.AlignedAnchor is not null);
        var room = master.World.Relay.CurrentRoom?.Name;
        for (var i = 1; i < headsets && room is not null; i++)
        {
            var member = run.Boot($"{profilePrefix}-{i + 1}", "member", i);
            if (!run.JoinRoom(member, room)) continue;
            joined?.Invoke(member);
            run.WaitFor($"{member.Name} to align and start its session", () => member.AlignedAnchor is not null && member.SessionStarted);
        }
        run.Settle(1);
    }
}
