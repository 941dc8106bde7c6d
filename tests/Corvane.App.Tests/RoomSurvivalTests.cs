using System.Numerics;
using Corvane.App.Anchors;
using Corvane.App.Scenes;
using Corvane.Lab.Churn;
using Corvane.Lab.Scenarios;
using Corvane.Headset.Identity;
using Corvane.Headset.Tracking;
using Corvane.Hosting;
using Corvane.Relay.Server;

using static Corvane.App.Tests.MeetingSteps;

namespace Corvane.App.Tests;

/// <summary>
/// A room keeps one frame through the ordinary events of a meeting: the member who placed and shared the anchor
/// leaves (the members that stay hold it and give it to every newcomer, and none of them aligns again), a member
/// joins without a user ID, the host places twice in quick succession.
/// </summary>
public sealed class RoomSurvivalTests
{
    [Fact]
    public async Task After_three_hosts_left_a_newcomer_aligns_to_the_first_hosts_anchor_and_nobody_realigned()
    {
        await using var run = await CoLocationRun.StartAsync(Settings(), CorvaneScenes.AutomaticCoLocation);
        var host = run.Boot("host-1", "master", 0);
        Assert.True(run.CreateRoom(host));
        Assert.True(run.WaitFor("the host aligned", () => host.AlignedAnchor is not null));
        var room = host.World.Relay.CurrentRoom!.Name;
        var anchor = host.AlignedAnchor!.Uuid;

        var stayed = new List<LabHeadset>();
        for (var place = 1; place <= 3; place++)
        {
            var member = Join(run, room, $"member-{place}", place);
            run.Shutdown(host);
            host = member;
            stayed.Add(member);
        }
        var newcomer = Join(run, room, "newcomer", 4);
        run.Settle(2);

        Assert.Empty(run.GaveUp);
        Assert.Equal(anchor, newcomer.AlignedAnchor!.Uuid);
        Assert.True(FrameDisagreement.Measure(run.Room, host.World.Headset.WorldToPhysical, newcomer.World.Headset.WorldToPhysical)
            .MaxDistanceMillimetres < 1f);
        Assert.All(stayed, member => Assert.Equal(1, member.CountLog("RealignRoutine: finished alignment!")));
    }

    [Fact]
    public async Task A_member_without_an_id_goes_without_until_its_id_arrives_and_everybody_else_still_aligns()
    {
        // Frame time runs faster than real time; the identity comes long after the newcomer aligned, however slowly.
        await using var run = await CoLocationRun.StartAsync(Settings() with { StepTimeoutSeconds = 120 }, CorvaneScenes.AutomaticCoLocation);
        var host = run.Boot("host", "master", 0);
        Assert.True(run.CreateRoom(host));
        Assert.True(run.WaitFor("the host aligned", () => host.AlignedAnchor is not null));
        var room = host.World.Relay.CurrentRoom!.Name;

        // Signs in long after it joined: registered as 0 meanwhile.
        var late = run.Boot("late", "member", 1, new IdentitySettings { ReplyDelaySeconds = 60f });
        Assert.True(run.WaitFor("late in the lobby", () => late.World.Relay.InLobby));
        late.Do(() => late.Manager!.JoinRoomFromLobby(room));
        Assert.True(run.WaitFor("late registered as 0", () => UserIds(host).Contains(0UL)));
        var newcomer = Join(run, room, "newcomer", 2);

        Assert.Null(late.AlignedAnchor);
        Assert.True(late.CountLog("is registered as 0") > 0);
        Assert.True(host.CountLog("left out") > 0);
        Assert.True(run.WaitFor("late aligned once its ID arrived", () => late.AlignedAnchor is not null));
        Assert.DoesNotContain(0UL, UserIds(host));
        Assert.Equal(host.AlignedAnchor!.Uuid, late.AlignedAnchor!.Uuid);
        Assert.Equal(host.AlignedAnchor!.Uuid, newcomer.AlignedAnchor!.Uuid);
    }

    [Fact]
    public async Task Two_quick_cached_placements_leave_the_host_and_a_newcomer_on_the_same_anchor()
    {
        await using var run = await CoLocationRun.StartAsync(Settings(), CorvaneScenes.CachedCoLocation);
        var host = run.Boot("host", "host", 0);
        Assert.True(run.CreateRoom(host));
        var room = host.World.Relay.CurrentRoom!.Name;
        var member = run.Boot("member", "member", 1);
        Assert.True(run.JoinRoom(member, room));

        PlaceAt(host, Vector3.Zero);
        run.Lab.Fleet.Step(8);
        PlaceAt(host, new Vector3(0.25f, 0, 0));
        Assert.True(run.WaitFor("the host aligned", () => host.AlignedAnchor is not null));
        var newcomer = run.Boot("newcomer", "newcomer", 2);
        Assert.True(run.JoinRoom(newcomer, room));
        Assert.True(run.WaitFor("everybody aligned", () => member.AlignedAnchor is not null && newcomer.AlignedAnchor is not null));
        run.Settle(2);

        var hostsAnchor = host.AlignedAnchor!.Uuid;
        Assert.Equal(hostsAnchor, Guid.Parse(host.World.World.Preferences.GetString(SharedAnchorLoader.CachedAnchorUuidKey)));
        Assert.Equal(hostsAnchor, host.Controller!.colocationCachedAnchor!.AnchorUuid);
        Assert.All([member, newcomer], other =>
        {
            Assert.Equal(hostsAnchor, other.AlignedAnchor!.Uuid);
            Assert.True(FrameDisagreement.Measure(run.Room, host.World.Headset.WorldToPhysical, other.World.Headset.WorldToPhysical)
                .MaxDistanceMillimetres < 1f);
        });
    }

    [Fact]
    public async Task After_the_relay_restarts_the_members_that_return_restore_the_rooms_frame_and_model_without_realigning()
    {
        await using var cloud = await EmbeddedServices.StartAsync(Path.Combine(Path.GetTempPath(), "corvane-restart-" + Guid.NewGuid().ToString("N")));
        var relaySettings = new RelayServerSettings { Identity = PlatformIdentity.Local.Verifier() };
        var relay = RelayServer.Start(0, relaySettings);
        var port = relay.Port;
        var server = new ServiceEndpoints("127.0.0.1", port, cloud.Endpoints.CloudAddress);
        try
        {
            await using var run = await CoLocationRun.StartAsync(Settings() with { StepTimeoutSeconds = 60 }, CorvaneScenes.AutomaticCoLocation, server: server);
            var host = run.Boot("host", "master", 0);
            Assert.True(run.CreateRoom(host));
            Assert.True(run.WaitFor("the host aligned", () => host.AlignedAnchor is not null));
            var room = host.World.Relay.CurrentRoom!.Name;
            var member = Join(run, room, "member", 1);
            Assert.True(run.WaitFor("the room model published", () => RoomData(member) is not null));
            var anchor = host.AlignedAnchor!.Uuid;

            // The relay restarts: the room is gone. The members' sessions come back into a room of that name, the first
            // to arrive making it anew and becoming its master.
            relay.Dispose();
            relay = RelayServer.Start(port, relaySettings);
            Assert.True(run.WaitFor("both dropped", () => !host.InRoom && !member.InRoom));
            foreach (var back in new[] { host, member })
                Assert.True(run.WaitFor($"{back.Name} back in the room", () => back.InRoom || ComeBack(back, room)));
            Assert.True(run.WaitFor("the room model restored", () => RoomData(host) is not null));
            var newcomer = Join(run, room, "newcomer", 2);
            run.Settle(2);

            Assert.Equal(anchor, newcomer.AlignedAnchor!.Uuid);
            Assert.True(FrameDisagreement.Measure(run.Room, host.World.Headset.WorldToPhysical, newcomer.World.Headset.WorldToPhysical)
                .MaxDistanceMillimetres < 1f);
            Assert.All([host, member], back => Assert.Equal(1, back.CountLog("finished alignment!")));
            Assert.Equal(1, host.CountLog("PlaceAnchorAtRoot"));
        }
        finally
        {
            relay.Dispose();
        }
    }

    /// <summary>A session that ended up in the lobby (a relay that does not re-create the room) is sent back by hand.</summary>
    private static bool ComeBack(LabHeadset headset, string room)
    {
        if (headset.World.Relay.InLobby) headset.Do(() => headset.Manager!.JoinRoomFromLobby(room));
        return false;
    }

    private static byte[]? RoomData(LabHeadset headset) =>
        headset.World.Relay.CurrentRoom?.CustomProperties.GetValueOrDefault(Session.RelayAnchorManager.RoomDataKey) as byte[];

    [Fact]
    public async Task A_short_churn_meeting_with_cloud_faults_keeps_one_frame_and_loses_no_cube()
    {
        var lab = new ChurnLab();
        var options = lab.BuildCommand().Parse(["--headsets", "5", "--minutes", "1", "--faults", "0.3"]);

        var verdict = await lab.RunAsync(options, seed: 4);

        var text = new StringWriter();
        verdict.WriteTo(text);
        Assert.True(verdict.Passed, text.ToString());
        Assert.Contains("(3 by the master)", text.ToString());
    }

    /// <summary>The host's hand places an anchor where <paramref name="offset"/> moves the placement root.</summary>
    private static void PlaceAt(LabHeadset host, Vector3 offset) => host.Do(() =>
    {
        var controller = host.Controller!;
        controller.placementRoot!.Position += offset;
        controller.PlaceAnchorAtRoot();
    });



    private static CoLocationSettings Settings() =>
        new(Headsets: 5, AnchorNoiseMm: 0, FaultRate: 0, Seed: 5, ToleranceMm: null, CoLocationSettings.DefaultToleranceDegrees, StepTimeoutSeconds: 30);
}
