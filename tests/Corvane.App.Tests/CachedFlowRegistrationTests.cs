using Corvane.App.Anchors;
using Corvane.App.Scenes;
using Corvane.Headset.Identity;
using Corvane.Lab.Scenarios;

namespace Corvane.App.Tests;

/// <summary>
/// The cached anchor's shares against a "userids" that arrives late over the relay. The flow's timers (the share
/// 0.6 s after the anchor exists, the re-share a second after a member entered) run on frame time; a registration
/// comes when the relay answers. A headset whose platform ID comes late is registered as 0 meanwhile, which stands
/// here for any registration slower than those timers.
/// </summary>
public sealed class CachedFlowRegistrationTests
{
    private const string CantShare = "Can't share - no users to share with or can't get the user ids through relay custom properties";

    [Fact]
    public async Task A_share_that_found_nobody_registered_goes_once_the_hosts_id_is_and_a_newcomer_aligns_to_it()
    {
        await using var run = await CoLocationRun.StartAsync(Settings(), CorvaneScenes.CachedCoLocation);
        var host = run.Boot("host", "host", 0, new IdentitySettings { ReplyDelaySeconds = 30f });
        Assert.True(run.WaitFor("the host in the lobby", () => host.World.Relay.InLobby));
        host.Do(() => host.Manager!.OnCreateRoomButtonPressed());
        Assert.True(run.WaitFor("the host in its room, registered as 0", () => UserIds(host).Contains(0UL)));
        var room = host.World.Relay.CurrentRoom!.Name;

        var placed = run.PlaceAnchor<CachedSharedAnchor>(host);
        Assert.NotNull(placed);
        Assert.True(run.WaitFor("the host aligned", () => host.AlignedAnchor is not null));
        Assert.True(host.CountLog(CantShare) > 0);
        Assert.False(placed.IsPublishedToRoom);

        Assert.True(run.WaitFor("the host's share once its ID is registered", () => placed.IsPublishedToRoom), string.Join("; ", run.GaveUp));
        var newcomer = run.Boot("newcomer", "newcomer", 1);
        Assert.True(run.JoinRoom(newcomer, room));
        Assert.True(run.WaitFor("the newcomer aligned", () => newcomer.AlignedAnchor is not null), string.Join("; ", run.GaveUp));

        Assert.Equal(placed.AnchorUuid, newcomer.AlignedAnchor!.Uuid);
        Assert.Equal(1, host.CountLog("PublishAnchorUuids: numUuids"));
    }

    [Fact]
    public async Task A_member_registered_after_the_reshare_that_followed_its_entry_is_shared_with_and_aligns()
    {
        await using var run = await CoLocationRun.StartAsync(Settings(), CorvaneScenes.CachedCoLocation);
        var host = run.Boot("host", "host", 0);
        Assert.True(run.CreateRoom(host));
        var room = host.World.Relay.CurrentRoom!.Name;
        var placed = run.PlaceAnchor<CachedSharedAnchor>(host);
        Assert.NotNull(placed);
        Assert.True(run.WaitFor("the host shared and published", () => placed.IsPublishedToRoom));

        var late = run.Boot("late", "member", 1, new IdentitySettings { ReplyDelaySeconds = 30f });
        Assert.True(run.WaitFor("late in the lobby", () => late.World.Relay.InLobby));
        late.Do(() => late.Manager!.JoinRoomFromLobby(room));
        Assert.True(run.WaitFor("late registered as 0", () => UserIds(host).Contains(0UL)));
        // The re-share a second after late entered went to the host alone.
        Assert.True(run.WaitFor("the host's re-share after late entered", () => host.CountLog("ReshareAnchor") > 0));
        Assert.Null(late.AlignedAnchor);

        Assert.True(run.WaitFor("late aligned once its ID was registered", () => late.AlignedAnchor is not null), string.Join("; ", run.GaveUp));
        Assert.Equal(placed.AnchorUuid, late.AlignedAnchor!.Uuid);
        Assert.Contains(late.World.Headset.Profile.UserId, UserIds(host));
        Assert.Single(late.LocalizedAnchors<CachedSharedAnchor>());
    }

    private static HashSet<ulong> UserIds(LabHeadset headset) =>
        headset.World.Relay.CurrentRoom?.CustomProperties.GetValueOrDefault(Session.RelayAnchorManager.UserIdsKey) is string text
            ? Session.UserIdsText.Parse(text) : [];

    // Frame time runs faster than real time: the late IDs come long after the steps before them, however slowly.
    private static CoLocationSettings Settings() =>
        new(Headsets: 2, AnchorNoiseMm: 0, FaultRate: 0, Seed: 3, ToleranceMm: null, CoLocationSettings.DefaultToleranceDegrees, StepTimeoutSeconds: 120);
}
