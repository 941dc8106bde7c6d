using Corvane.App.Session;
using Corvane.Lab.Scenarios;

namespace Corvane.App.Tests;

/// <summary>Steps the room-survival tests share: a member joining until it is aligned, and the room's "userids" as a headset sees them.</summary>
internal static class MeetingSteps
{
    /// <summary>Boots a member that joins the room and waits until it is aligned and its session started.</summary>
    public static LabHeadset Join(CoLocationRun run, string room, string name, int place)
    {
        var member = run.Boot(name, "member", place);
        Assert.True(run.JoinRoom(member, room));
        Assert.True(run.WaitFor($"{name} aligned", () => member.AlignedAnchor is not null && member.SessionStarted), string.Join("; ", run.GaveUp));
        return member;
    }

    public static HashSet<ulong> UserIds(LabHeadset headset) =>
        headset.World.Relay.CurrentRoom?.CustomProperties.GetValueOrDefault(RelayAnchorManager.UserIdsKey) is string text
            ? UserIdsText.Parse(text) : [];
}
