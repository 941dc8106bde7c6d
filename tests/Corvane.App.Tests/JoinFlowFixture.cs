using System.Diagnostics;
using Corvane.App.App;
using Corvane.App.Scenes;
using Corvane.App.Session;
using Corvane.Engine;
using Corvane.Hosting;
using Corvane.Platform.Multiplayer;

namespace Corvane.App.Tests;

/// <summary>
/// Headsets running the application in one process against embedded servers, stepped together; helpers to
/// reach each one's session manager, relay client and logs.
/// </summary>
internal sealed class JoinFlowFixture : IAsyncDisposable
{
    private readonly ScratchLab _lab;

    private JoinFlowFixture(ScratchLab lab) => _lab = lab;

    /// <summary>Headsets with servers of their own, or meeting at <paramref name="server"/>.</summary>
    public static async Task<JoinFlowFixture> StartAsync(ServiceEndpoints? server = null) => new(await ScratchLab.StartAsync(server));

    public HeadsetFleet Fleet => _lab.Fleet;

    public HeadsetWorld Add(string name, int scene = CorvaneScenes.ManualCoLocation, HeadsetSetup? options = null) =>
        _lab.AddHeadset((options ?? new HeadsetSetup { ProfileName = name }) with
        {
            ProfileName = name,
            Scene = scene,
            OriginSeed = Fleet.Headsets.Count + 1,
            WorldSeed = Fleet.Headsets.Count + 1,
        });

    public static IMultiplayerService RelayOf(HeadsetWorld headset) => MultiplayerService.Of(headset.World)!;

    public static RelayAnchorManager Manager(HeadsetWorld headset) => In(headset, () => RelayAnchorManager.Instance!);

    public static SampleController Controller(HeadsetWorld headset) => In(headset, () => SampleController.Instance!);

    public static T In<T>(HeadsetWorld headset, Func<T> read)
    {
        using (headset.World.MakeCurrent()) return read();
    }

    public static void In(HeadsetWorld headset, Action action)
    {
        using (headset.World.MakeCurrent()) action();
    }

    public static void Run(HeadsetWorld headset, Action<RelayAnchorManager> action)
    {
        using (headset.World.MakeCurrent()) action(RelayAnchorManager.Instance!);
    }

    public static string? UserIds(HeadsetWorld headset) =>
        RelayOf(headset).CurrentRoom?.CustomProperties.GetValueOrDefault(RelayAnchorManager.UserIdsKey) as string;

    /// <summary>The controller's log lines (without the prefix), oldest first.</summary>
    public static List<string> Lines(HeadsetWorld headset) => headset.World.Log.Entries
        .Where(e => e.Message.StartsWith("Corvane: ", StringComparison.Ordinal))
        .Select(e => e.Message["Corvane: ".Length..])
        .ToList();

    /// <summary>Everything written to the system log, oldest first.</summary>
    public static List<string> SystemLines(HeadsetWorld headset) => headset.World.Log.Entries.Select(e => e.Message).ToList();

    public static bool Logged(HeadsetWorld headset, string line) => Lines(headset).Contains(line);

    /// <summary>Real time that network and storage replies are given, however few frames a wait allows.</summary>
    public static readonly TimeSpan ReplyTimeout = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Steps the fleet until <paramref name="done"/> holds, for at least <paramref name="maxSeconds"/> of frame time
    /// and at least <see cref="ReplyTimeout"/> of real time: replies arrive on their own threads.
    /// </summary>
    public void RunUntil(Func<bool> done, string what, double maxSeconds = 20)
    {
        var clock = Stopwatch.StartNew();
        var frames = (long)Math.Ceiling(maxSeconds / HeadsetFleet.FrameDuration);
        for (long frame = 0; !done(); frame++)
        {
            if (frame >= frames && clock.Elapsed >= ReplyTimeout)
                throw new TimeoutException($"Not within {maxSeconds} s of frame time and {ReplyTimeout.TotalSeconds} s of real time: {what}");
            Fleet.Step();
        }
    }

    /// <summary>Waits until every headset is in the lobby with its platform identity.</summary>
    public void RunUntilInLobby(params HeadsetWorld[] headsets) =>
        RunUntil(() => headsets.All(h => RelayOf(h).InLobby && Manager(h).PlatformUserId != 0), "headsets in the lobby");

    /// <summary>
    /// The first headset creates the room named after its nickname; the others join it by name, one at a time,
    /// each waited for until every member so far sees its ID in "userids".
    /// </summary>
    public string MeetInRoom(params HeadsetWorld[] headsets)
    {
        RunUntilInLobby(headsets);
        Run(headsets[0], m => m.OnCreateRoomButtonPressed());
        RunUntil(() => IsRegistered(headsets[0], headsets[0]), "the first headset in its room");
        var room = RelayOf(headsets[0]).CurrentRoom!.Name;
        for (var i = 1; i < headsets.Length; i++)
        {
            var joiner = headsets[i];
            var present = headsets[..(i + 1)];
            Run(joiner, m => m.JoinRoomFromLobby(room));
            RunUntil(() => present.All(member => IsRegistered(joiner, seenBy: member)), $"{joiner.Name} in the room and registered");
        }
        return room;
    }

    private static bool IsRegistered(HeadsetWorld headset, HeadsetWorld seenBy) =>
        UserIds(seenBy) is { } text && Session.UserIdsText.Parse(text).Contains(Manager(headset).PlatformUserId);

    public async ValueTask DisposeAsync() => await _lab.DisposeAsync();
}
