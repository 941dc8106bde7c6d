using Corvane.App.Scenes;
using Corvane.Hosting;
using Corvane.Lab.Hold;
using Corvane.Lab.Scenarios;

using static Corvane.App.Tests.MeetingSteps;

namespace Corvane.App.Tests.Hold;

/// <summary>
/// What makes a headset of a meeting whole, measured the way a hold across processes does: the room by name, its active
/// members, the headset's alignment and the agreement of its ground-truth frame with the frame each other member publishes.
/// </summary>
public sealed class RoomWholenessTests
{
    [Fact]
    public async Task A_headset_is_whole_only_in_its_room_with_every_member_aligned_and_agreeing()
    {
        var settings = new CoLocationSettings(Headsets: 2, AnchorNoiseMm: 0, FaultRate: 0, Seed: 5, ToleranceMm: null,
            CoLocationSettings.DefaultToleranceDegrees, StepTimeoutSeconds: 40);
        await using var run = await CoLocationRun.StartAsync(settings, CorvaneScenes.AutomaticCoLocation);
        var host = run.Boot("host", "master", 0);
        Assert.True(run.CreateRoom(host) && run.WaitFor("the host aligned", () => host.AlignedAnchor is not null));
        var room = host.World.Relay.CurrentRoom!.Name;
        var member = Join(run, room, "member", 1);
        Assert.True(run.WaitFor("both frames published", () => Problem(host, room, 2) is null && Problem(member, room, 2) is null),
            $"{Problem(host, room, 2)} / {Problem(member, room, 2)}");

        Assert.True(RoomWholeness.Check(host, room, 2, settings).Worst.MaxDistanceMillimetres < 1);
        Assert.Equal("2 of 3 members in the room", Problem(host, room, 3));
        Assert.Equal("in room \"" + room + "\"", Problem(host, "another room", 2));

        // The member's published frame a metre off: the host sees it disagree, by ground truth, not by what the member believes.
        var key = LabFrameChannel.KeyPrefix + member.World.Relay.LocalActorNumber;
        var published = (string)member.World.Relay.CurrentRoom!.CustomProperties[key]!;
        var bar = published.LastIndexOf('|');
        var parts = published[(bar + 1)..].Split(',');
        parts[0] = (float.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture) + 1f).ToString("R", System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(member.World.Relay.SetRoomProperties(new Dictionary<string, object?> { [key] = published[..(bar + 1)] + string.Join(',', parts) }));
        Assert.True(run.WaitFor("the host sees the member's frame off", () => Problem(host, room, 2)?.Contains("off member's") == true),
            Problem(host, room, 2));

        Assert.True(member.World.Relay.LeaveRoom());
        Assert.True(run.WaitFor("the member out of the room", () => Problem(member, room, 2) == "not in a room"
            && Problem(host, room, 2) == "1 of 2 members in the room"), $"{Problem(host, room, 2)} / {Problem(member, room, 2)}");
        return;

        string? Problem(LabHeadset headset, string name, int members) => RoomWholeness.Check(headset, name, members, settings).Problem;
    }
}
