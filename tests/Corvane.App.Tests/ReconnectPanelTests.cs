using Corvane.App.App;
using Corvane.App.Scenes;
using Corvane.Hosting;
using Corvane.Identity;
using Corvane.Lab.Scenarios;
using Corvane.Relay.Server;

namespace Corvane.App.Tests;

/// <summary>
/// The control panel while a lost session reconnects: it says the room is being rejoined and lists nobody (the members
/// it last saw may be gone), and once back it lists who is in the room again.
/// </summary>
public sealed class ReconnectPanelTests
{
    [Fact]
    public async Task A_panel_shows_no_stale_members_while_reconnecting_and_the_room_s_members_once_back()
    {
        await using var cloud = await EmbeddedServices.StartAsync(Path.Combine(Path.GetTempPath(), "corvane-reconnect-panel-" + Guid.NewGuid().ToString("N")));
        var relaySettings = new RelayServerSettings { Identity = PlatformIdentity.Local.Verifier() };
        var relay = RelayServer.Start(0, relaySettings);
        var port = relay.Port;
        try
        {
            var settings = new CoLocationSettings(2, 0, 0, Seed: 3, null, CoLocationSettings.DefaultToleranceDegrees, StepTimeoutSeconds: 60);
            await using var run = await CoLocationRun.StartAsync(settings, CorvaneScenes.ManualCoLocation,
                server: new ServiceEndpoints("127.0.0.1", port, cloud.Endpoints.CloudAddress));
            var host = run.Boot("host", "host", 0);
            Assert.True(run.CreateRoom(host));
            var room = host.World.Relay.CurrentRoom!.Name;
            var member = run.Boot("member", "member", 1);
            Assert.True(run.JoinRoom(member, room));
            Assert.True(run.WaitFor("both listed", () => Panel(host).UserText.Text.Contains("- member")));

            relay.Dispose();
            Assert.True(run.WaitFor("both dropped", () => !host.InRoom && !member.InRoom));
            foreach (var headset in new[] { host, member })
            {
                Assert.Equal($"Room: {room} (reconnecting)", Panel(headset).RoomText.Text);
                Assert.Equal("Users:", Panel(headset).UserText.Text);
            }

            // The member does not come back: the host's list must not keep it.
            run.Shutdown(member);
            relay = RelayServer.Start(port, relaySettings);
            Assert.True(run.WaitFor("the host back in the room", () => host.InRoom || ComeBack(host, room)));
            Assert.True(run.WaitFor("the host listed alone", () => Panel(host).UserText.Text == "Users:\n- host"));
            Assert.Equal($"Room: {room}", Panel(host).RoomText.Text);
        }
        finally
        {
            relay.Dispose();
        }
    }

    private static SharedAnchorControlPanel Panel(LabHeadset headset) =>
        headset.World.World.Find(ControlPanelScene.PanelName)!.GetComponent<SharedAnchorControlPanel>()!;

    /// <summary>A session that ended up in the lobby (the restarted relay has no room to rejoin) is sent back by hand.</summary>
    private static bool ComeBack(LabHeadset headset, string room)
    {
        if (headset.World.Relay.InLobby) headset.Do(() => headset.Manager!.JoinRoomFromLobby(room));
        return false;
    }
}
