using System.Net;
using Corvane.Platform.Multiplayer;
using Corvane.Relay.Server;
using LiteNetLib;

namespace Corvane.Relay.Transport;

/// <summary>
/// Keeps each source address to a number of live connections and of connect attempts per window, and each
/// address block (/24, /64) to a number of live connections, so that one machine or site cannot fill the server
/// for everybody else. Shared by a transport's threads. Refusals are logged once per address per window, and the
/// transport's other warnings about a source go through <see cref="Warn"/>.
/// </summary>
internal sealed class SourceAdmission(int maxConnections, int maxAttempts, int windowMs, int maxConnectionsPerBlock, WarningLimiter warnings)
{
    /// <summary>Addresses remembered at most; past it those without a live connection are forgotten.</summary>
    private const int MaxRememberedSources = 16_384;

    private readonly Lock _lock = new();
    private readonly Dictionary<IPAddress, Source> _sources = [];
    private readonly Dictionary<AddressBlock, int> _liveByBlock = [];

    /// <summary>Null when a connection from <paramref name="address"/> may be accepted (it then counts as live), else why not.</summary>
    public string? Admit(IPAddress address, long nowMs)
    {
        lock (_lock)
        {
            if (!_sources.TryGetValue(address, out var source))
            {
                if (_sources.Count >= MaxRememberedSources) ForgetIdle();
                source = new Source();
                _sources.Add(address, source);
            }
            if (nowMs - source.WindowStartMs >= windowMs)
            {
                source.WindowStartMs = nowMs;
                source.Attempts = 0;
                source.Logged = false;
            }
            source.Attempts++;
            var block = AddressBlock.Of(address);
            int blockLive = _liveByBlock.GetValueOrDefault(block);
            (string? refusal, string reason) =
                source.Attempts > maxAttempts ? ($"more than {maxAttempts} connect attempts within {windowMs / 1000} s", "connect_attempts_per_address")
                : source.Live >= maxConnections ? ($"{source.Live} connections already, the most one address may have", "connections_per_address")
                : blockLive >= maxConnectionsPerBlock
                    ? ($"its address block {block} has {blockLive} connections already, the most one block may have", "connections_per_address_block")
                : (null, "");
            if (refusal is null)
            {
                source.Live++;
                _liveByBlock[block] = blockLive + 1;
                return null;
            }
            RelayMetrics.Refused(reason);
            if (!source.Logged) warnings.Warning(address.ToString(), $"refused connections from {address}: {refusal} (logged once per {windowMs / 1000} s)");
            source.Logged = true;
            return refusal;
        }
    }

    /// <summary>Accepts <paramref name="request"/> when the server has room and its source may connect; else refuses it as a full server.</summary>
    public void Answer(ConnectionRequest request, bool serverHasRoom)
    {
        if (!serverHasRoom) RelayMetrics.Refused("connections");
        if (serverHasRoom && Admit(request.RemoteEndPoint.Address, Environment.TickCount64) is null) request.Accept();
        else request.Reject(LiteNetCauses.Encode(DisconnectCause.ServerFull));
    }

    /// <summary>An admitted connection from <paramref name="address"/> ended.</summary>
    public void Ended(IPAddress address)
    {
        lock (_lock)
        {
            if (!_sources.TryGetValue(address, out var source) || source.Live == 0) return;
            source.Live--;
            Counts.Decrement(_liveByBlock, AddressBlock.Of(address));
        }
    }

    /// <summary>A warning about a source, kept to a few lines per source per interval.</summary>
    public void Warn(IPAddress address, string message) => warnings.Warning(address.ToString(), message);

    private void ForgetIdle()
    {
        foreach (var (address, source) in _sources.ToList())
            if (source.Live == 0) _sources.Remove(address);
    }

    private sealed class Source
    {
        public long WindowStartMs = long.MinValue / 2;
        public int Attempts;
        public int Live;
        public bool Logged;
    }
}
