using Corvane.Platform.Multiplayer;
using Corvane.Relay.Server;

namespace Corvane.Relay.Cluster.Directory;

/// <summary>
/// One node's side of the room directory: asks the directory grain where rooms go, and reports on a timer
/// what changed among this node's rooms, taking back what changed among the other nodes' rooms for the lobby.
/// </summary>
internal sealed class ClusterRoomDirectory(IGrainFactory grains, DirectoryTimings timings, IRelayLog log)
    : IRoomDirectory, IAsyncDisposable
{
    private static readonly TimeSpan CallTimeout = TimeSpan.FromSeconds(10);

    // Unnamed until the relay listens and its port is known; see Bind.
    private ClusterNode _self = new("", "", 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly ReportedRooms _rooms = new();
    private volatile IReadOnlyList<RoomInfo> _otherNodesRooms = [];
    private Task? _reporting;

    public ClusterNode Self => _self;

    /// <summary>Rooms sent to and received from the directory since this node started: what the reports cost.</summary>
    public long RoomsExchanged => _rooms.Exchanged;

    public IReadOnlyList<RoomInfo> OtherNodesRooms => _otherNodesRooms;

    private IRoomDirectoryGrain Grain => grains.GetGrain<IRoomDirectoryGrain>(0);

    /// <summary>Names this node once its relay listens and its port is known.</summary>
    public void Bind(ClusterNode node) => _self = node;

    public async Task<RelayNodeAddress?> LocateAsync(string room)
    {
        if (_self.Port == 0) throw new InvalidOperationException("this node has not joined the directory yet");
        var node = await RelayMetrics.DirectoryCallAsync("place", () => Grain.Place(room, _self).WaitAsync(CallTimeout));
        return node.Id == _self.Id ? null : new RelayNodeAddress(node.Host, node.Port);
    }

    public async Task<RelayNodeAddress?> FindAsync(string room)
    {
        var node = await RelayMetrics.DirectoryCallAsync("find", () => Grain.Find(room).WaitAsync(CallTimeout));
        return node is null || node.Id == _self.Id ? null : new RelayNodeAddress(node.Host, node.Port);
    }

    public void Publish(IReadOnlyList<RoomInfo> rooms) =>
        _rooms.Own = [.. rooms.Select(room => new ListedRoom(room.Name, room.MemberCount, room.MaxMembers, room.IsOpen, room.IsVisible, _self.Id))];

    /// <summary>Reports once, so the directory knows this node before its first client arrives, then keeps reporting.</summary>
    public async Task StartAsync()
    {
        await ReportAsync();
        _reporting = Task.Run(ReportLoopAsync);
    }

    public async ValueTask DisposeAsync()
    {
        await _stop.CancelAsync();
        if (_reporting is not null) await _reporting;
        _stop.Dispose();
    }

    private async Task ReportLoopAsync()
    {
        using var timer = new PeriodicTimer(timings.ReportInterval);
        try
        {
            while (await timer.WaitForNextTickAsync(_stop.Token))
            {
                try
                {
                    await ReportAsync();
                }
                catch (Exception error) when (error is not OperationCanceledException)
                {
                    log.Warning($"could not report to the room directory: {error.GetBaseException().Message}");
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    private async Task ReportAsync()
    {
        // A directory that is new (moved to another silo) asks for every room at once; that report follows straight on.
        for (var attempt = 0; attempt < 2; attempt++)
        {
            var report = _rooms.NextReport();
            var answer = await RelayMetrics.DirectoryCallAsync("report", () => Grain.Report(_self, report).WaitAsync(CallTimeout, _stop.Token));
            if (_rooms.Heard(report, answer)) _otherNodesRooms = _rooms.OtherNodesRooms();
            if (!answer.NeedsFullReport) return;
        }
    }
}
