using System.Globalization;
using Corvane.App.Scenes;
using Corvane.App.Session;
using Corvane.Engine;
using Corvane.Headset.Physical;
using Corvane.Hosting;
using Corvane.Lab.Runs;
using Corvane.Platform.Anchors;
using Corvane.Platform.Multiplayer;
using Corvane.Relay.Client;
using Corvane.Relay.Transport;

namespace Corvane.Lab.Scenarios;

/// <summary>
/// `corvane lab join`: headsets connect; the first creates a room named after its nickname and the others join
/// it by name (one beyond the room's 16 members is refused and stays in the lobby); then one member drops its
/// connection and comes back within the member time-to-live, which must leave "userids" and every scene's
/// head-pose objects and anchors as they were.
/// </summary>
public sealed partial class JoinScenario : ILabVerdict
{
    public const int MaxHeadsets = RoomCapacity + 1;
    public const int DefaultHeadsets = 3;

    private const int RoomCapacity = 16;
    private const double PhaseSeconds = 30;

    private readonly JoinSettings _settings;
    private readonly List<JoiningHeadset> _headsets = [];
    private readonly List<string> _problems = [];

    private JoinScenario(JoinSettings settings) => _settings = settings;

    /// <summary>What went otherwise than expected; empty when the run went as it should.</summary>
    public IReadOnlyList<string> Problems => _problems;

    /// <summary>Every headset as it stood once the joins were done, and after the drop and the rejoin.</summary>
    public IReadOnlyList<HeadsetState> AfterJoining { get; private set; } = [];
    public IReadOnlyList<HeadsetState> AfterRejoining { get; private set; } = [];

    public static async Task<JoinScenario> RunAsync(JoinSettings settings)
    {
        var scenario = new JoinScenario(settings);
        await using var lab = await ScratchLab.StartAsync(settings.Server, settings.Stop);
        scenario.Run(lab);
        return scenario;
    }

    private void Run(ScratchLab lab)
    {
        for (int i = 0; i < _settings.Headsets; i++)
        {
            var world = lab.AddHeadset(new HeadsetSetup
            {
                // At a shared server other processes' headsets are headset-N already; the lab's are told apart by name too.
                ProfileName = MeetsOthers ? $"lab-{i + 1}" : $"headset-{i + 1}",
                Scene = _settings.Scene,
                Room = _settings.PhysicalRoom,
                OriginSeed = _settings.Seed + i,
                WorldSeed = _settings.Seed + i,
            });
            _headsets.Add(new JoiningHeadset(world));
        }
        var fleet = lab.Fleet;

        bool inLobby = fleet.RunUntil(() => _headsets.All(h => h.Relay.InLobby && h.Manager?.PlatformUserId != 0) || lab.RelayNeverReached is not null,
            PhaseSeconds);
        if (!Expect(lab.RelayNeverReached is null, lab.RelayNeverReached ?? "")) return;
        if (!Expect(inLobby, "not every headset reached the lobby with its platform identity")) return;

        var host = _headsets[0];
        var roomName = _settings.Room ?? host.Relay.NickName;
        host.Run(m =>
        {
            if (_settings.Room is null) m.OnCreateRoomButtonPressed();
            else m.JoinRoomFromLobby(roomName);
        });
        if (!Expect(fleet.RunUntil(() => host.Relay.InRoom, PhaseSeconds), $"{host.Name} did not get into its room {roomName}")) return;

        var members = _headsets.Take(RoomCapacity).ToList();
        foreach (var joiner in members.Skip(1)) joiner.Run(m => m.JoinRoomFromLobby(roomName));
        var expectedIds = members.Select(h => h.Manager!.PlatformUserId).ToHashSet();
        Expect(fleet.RunUntil(() => members.All(h => h.Relay.InRoom && HoldsExactlyOrBeside(expectedIds, h.UserIds())), PhaseSeconds),
            "not every member got into the room with every member's ID in \"userids\"");

        var refused = _headsets.Count > RoomCapacity && !MeetsOthers ? _headsets[RoomCapacity] : null;
        if (refused is not null)
        {
            refused.Run(m => m.JoinRoomFromLobby(roomName));
            Expect(fleet.RunUntil(() => refused.Logged("Relay::OnJoinRoomFailed: ") && refused.Relay.InLobby, PhaseSeconds),
                $"{refused.Name}'s join of the full room was not refused back to the lobby");
        }
        fleet.Step(30);
        AfterJoining = Snapshot();
        CheckJoined(members, roomName, expectedIds, refused);

        var dropped = members[^1];
        var userIdsBefore = members.ToDictionary(h => h, h => h.UserIdsText());
        var objectsBefore = members.ToDictionary(h => h, h => h.RoomObjects());
        dropped.Drop();
        Expect(fleet.RunUntil(() => dropped.Logged("Relay::OnDisconnected: failed to connect: "), PhaseSeconds),
            $"{dropped.Name} did not notice its dropped connection");
        Expect(fleet.RunUntil(() => dropped.Relay.InRoom, PhaseSeconds), $"{dropped.Name} did not come back into {roomName}");
        fleet.Step(30);
        AfterRejoining = Snapshot();
        foreach (var member in members)
            Expect(member.UserIdsText() == userIdsBefore[member],
                $"{member.Name}: \"userids\" changed from {userIdsBefore[member]} to {member.UserIdsText()} after {dropped.Name} came back");
        Expect(dropped.Relay.CurrentRoom?.Name == roomName, $"{dropped.Name} is not back in {roomName}");
        // Coming back as the same member makes no second head-pose object and places no second anchor.
        foreach (var member in members)
            Expect(member.RoomObjects() == objectsBefore[member],
                $"{member.Name}: {objectsBefore[member]} before {dropped.Name} dropped, {member.RoomObjects()} after it came back");
    }

    private void CheckJoined(List<JoiningHeadset> members, string roomName, HashSet<ulong> expectedIds, JoiningHeadset? refused)
    {
        var nicknames = members.Select(h => h.Relay.NickName).ToHashSet();
        foreach (var member in members)
        {
            Expect(member.Relay.CurrentRoom?.Name == roomName, $"{member.Name} is not in {roomName}");
            // Among other processes' members the room's first member, not necessarily the lab's, is the master.
            if (!MeetsOthers)
                Expect(member.Relay.IsMasterClient == (member == members[0]), $"{member.Name}: master flag {member.Relay.IsMasterClient}");
            Expect(HoldsExactlyOrBeside(expectedIds, member.UserIds()), $"{member.Name}: \"userids\" is {member.UserIdsText()}");
            Expect(HoldsExactlyOrBeside(nicknames, member.UserListNames().ToHashSet()),
                $"{member.Name}: user list {string.Join(", ", member.UserListNames())}");
        }
        if (refused is null) return;
        Expect(refused.Relay.State == ClientState.JoinedLobby, $"{refused.Name} is {refused.Relay.State}, not back in the lobby");
        Expect(!members[0].UserIds().Contains(refused.Manager!.PlatformUserId), $"{refused.Name}'s ID got into \"userids\"");
    }

    private bool MeetsOthers => _settings.Server is not null;

    /// <summary>The lab's own entries are all there is, or, meeting other processes, all there beside theirs.</summary>
    private bool HoldsExactlyOrBeside<T>(HashSet<T> ours, HashSet<T> seen) => MeetsOthers ? ours.IsSubsetOf(seen) : ours.SetEquals(seen);

    private bool Expect(bool holds, string problem)
    {
        if (!holds) _problems.Add(problem);
        return holds;
    }

    private List<HeadsetState> Snapshot() => _headsets.Select(h => h.State()).ToList();

    public bool Passed => _problems.Count == 0;

    public void WriteTo(TextWriter output)
    {
        output.WriteLine(string.Format(CultureInfo.InvariantCulture, "Join: {0} headset(s) in scene {1}, seed {2}.",
            _settings.Headsets, _settings.Scene, _settings.Seed));
        WriteStates(output, "After joining", AfterJoining);
        WriteStates(output, "After the last member dropped its connection and came back", AfterRejoining);
        if (_problems.Count == 0)
        {
            output.WriteLine("Outcome: as expected.");
            return;
        }
        output.WriteLine("Outcome: differs from the expected one:");
        foreach (var problem in _problems) output.WriteLine("  - " + problem);
    }

    /// <summary>
    /// Every headset's state; "userids" and the user list, when every headset of the room sees the same, are written
    /// once for all of them rather than once per headset.
    /// </summary>
    private static void WriteStates(TextWriter output, string title, IReadOnlyList<HeadsetState> states)
    {
        if (states.Count == 0) return;
        output.WriteLine(title + ":");
        var inRoom = states.Where(s => s.Room is not null).ToList();
        var sharedIds = Shared(inRoom, s => s.UserIds);
        var sharedList = Shared(inRoom, s => UserListText(s));
        if (sharedIds is not null) output.WriteLine($"  userids, as all {inRoom.Count} in the room see it: {sharedIds}");
        if (sharedList is not null) output.WriteLine($"  user list, as all {inRoom.Count} in the room see it: {sharedList}");
        foreach (var s in states)
        {
            output.WriteLine($"  {s.Name}: nickname {s.Nickname}, room {s.Room ?? "(none)"}, master {(s.IsMaster ? "yes" : "no")}, state {s.ClientState}");
            var shown = s.Room is not null;
            if (!shown || sharedIds is null) output.WriteLine($"    userids: {s.UserIds ?? "(none)"}");
            if (!shown || sharedList is null) output.WriteLine($"    user list: {UserListText(s)}");
        }
    }

    private static string UserListText(HeadsetState state) => state.UserList.Replace("\n", " ");

    /// <summary>The value every one of several states has, or null when they differ or there are fewer than two.</summary>
    private static string? Shared(IReadOnlyList<HeadsetState> states, Func<HeadsetState, string?> value) =>
        states.Count > 1 && states.Select(value).Distinct().Count() == 1 ? value(states[0]) : null;

    /// <summary>One headset of the run, seen through its application's session manager and its relay client.</summary>
    private sealed class JoiningHeadset(HeadsetWorld world)
    {
        public string Name => world.Name;
        public IMultiplayerService Relay => world.Relay;

        public RelayAnchorManager? Manager
        {
            get
            {
                using (world.World.MakeCurrent()) return RelayAnchorManager.Instance;
            }
        }

        public void Run(Action<RelayAnchorManager> action)
        {
            using (world.World.MakeCurrent()) action(RelayAnchorManager.Instance!);
        }

        public void Drop() => world.Relay.SimulateConnectionLoss();

        /// <summary>The head-pose objects and anchor objects in this headset's scene.</summary>
        public RoomObjectCounts RoomObjects() => new(
            world.World.RootObjects.Count(o => o.Name == RelayAnchorManager.AvatarRelayTemplate),
            world.World.RootObjects.Count(o => o.GetComponent<SpatialAnchor>() is not null));

        public bool Logged(string prefix) => world.World.Log.Contains("Corvane: " + prefix);

        public string? UserIdsText() =>
            Relay.CurrentRoom?.CustomProperties.GetValueOrDefault(RelayAnchorManager.UserIdsKey) as string;

        public HashSet<ulong> UserIds() => UserIdsText() is { } text ? Corvane.App.Session.UserIdsText.Parse(text) : [];

        public IEnumerable<string> UserListNames() =>
            (Manager?.UserListText ?? "").Split('\n').Skip(1).Select(line => line.StartsWith("- ", StringComparison.Ordinal) ? line[2..] : line);

        public HeadsetState State() => new(Name, Relay.NickName, Relay.CurrentRoom?.Name, Relay.IsMasterClient,
            UserIdsText(), Manager?.UserListText ?? "", Relay.State);
    }
}

public sealed record JoinSettings(int Headsets = JoinScenario.DefaultHeadsets, int Scene = CorvaneScenes.ManualCoLocation, int Seed = 1,
    string PhysicalRoom = RoomLibrary.DefaultRoom)
{
    /// <summary>A separate server to meet other processes' headsets at; null runs the lab's own servers.</summary>
    public ServiceEndpoints? Server { get; init; }

    /// <summary>The session room to meet in; null names it after the first headset's nickname.</summary>
    public string? Room { get; init; }

    /// <summary>Ends the run early (Ctrl+C, SIGTERM).</summary>
    public CancellationToken Stop { get; init; }
}

public sealed record HeadsetState(string Name, string Nickname, string? Room, bool IsMaster, string? UserIds, string UserList, ClientState ClientState);

/// <summary>How many head-pose objects and anchor objects a headset's scene holds.</summary>
public sealed record RoomObjectCounts(int HeadPoses, int Anchors)
{
    public override string ToString() => $"{HeadPoses} head-pose object(s) and {Anchors} anchor(s)";
}
