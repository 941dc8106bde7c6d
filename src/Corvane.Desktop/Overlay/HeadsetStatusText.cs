using Corvane.App.App;
using Corvane.App.Scenes;
using Corvane.Desktop.Window;
using Corvane.Hosting;
using Corvane.Platform.Multiplayer;
using Corvane.Platform.Xr.Interaction;

namespace Corvane.Desktop.Overlay;

/// <summary>
/// A headset's session in a few words for its view's label: where its client stands, whether it is placing anchors,
/// and what the grab key would take.
/// </summary>
internal static class HeadsetStatusText
{
    public static string Describe(HeadsetSession session)
    {
        var relay = session.HeadsetWorld.Relay;
        var text = relay.State switch
        {
            ClientState.PeerCreated => "",
            ClientState.ConnectingToMaster => "connecting",
            ClientState.ConnectedToMaster => "connected",
            ClientState.JoiningLobby => "entering the lobby",
            ClientState.JoinedLobby => "in the lobby",
            ClientState.Joining => "joining a room",
            ClientState.Joined => relay.IsMasterClient ? $"session room \"{relay.CurrentRoom?.Name}\" \u00b7 master" : $"session room \"{relay.CurrentRoom?.Name}\"",
            ClientState.Leaving => "leaving the room",
            ClientState.Disconnecting => "disconnecting",
            ClientState.Disconnected => "offline",
            _ => relay.State.ToString(),
        };
        if (session.Connection.ShortProblem is { } problem) text = $"{problem} \u00b7 retrying";
        var controller = session.World.Find(CoLocationScene.ControllerName)?.GetComponent<SampleController>();
        // A co-location scene waits in the lobby for the user to meet the others: say how.
        if (controller is not null && relay.State == ClientState.JoinedLobby) text = Join(text, "C: create a room, J: join one");
        if (controller is { IsPlacementMode: true }) text = Join(text, "placing anchors");
        text = Join(text, GrabHint(session));
        return Join(text, session.Commands.RecentNotice);
    }

    /// <summary>What G would do now: grab what the hand reaches, or, while holding, let go (moving, to throw).</summary>
    private static string GrabHint(HeadsetSession session)
    {
        var grabbables = InteractionRegistry.For(session.World).Grabbables;
        if (grabbables.FirstOrDefault(g => g.SelectingPointsCount > 0) is { } held) return $"holding {held.GameObject.Name}: let go of G to drop it, while moving to throw it";
        if (grabbables.FirstOrDefault(g => g.HoveringPointsCount > 0) is { } reached) return $"G grabs {reached.GameObject.Name}";
        // Out of the hand's reach, the grab key reaches out for what the cursor is on.
        return session.Driver.PointedGrabbable is { } pointed ? $"G reaches for {pointed.GameObject.Name}" : "";
    }

    private static string Join(string text, string more) =>
        text.Length == 0 ? more : more.Length == 0 ? text : $"{text} \u00b7 {more}";
}
