using System.Text.Json;
using Orleans.Runtime;

namespace Corvane.Relay.Cluster.Membership;

/// <summary>A membership entry as the JSON of its table row; silo addresses in their parsable text.</summary>
internal sealed record MembershipRecord(
    string Silo, int Status, string HostName, string SiloName, string? RoleName, int ProxyPort, int UpdateZone, int FaultZone,
    DateTime StartTime, Suspicion[] Suspicions)
{
    public static string Write(MembershipEntry entry) => JsonSerializer.Serialize(new MembershipRecord(
        entry.SiloAddress.ToParsableString(), (int)entry.Status, entry.HostName ?? "", entry.SiloName ?? "", entry.RoleName, entry.ProxyPort,
        entry.UpdateZone, entry.FaultZone, entry.StartTime.ToUniversalTime(),
        [.. (entry.SuspectTimes ?? []).Select(suspicion => new Suspicion(suspicion.Item1.ToParsableString(), suspicion.Item2.ToUniversalTime()))]));

    public static MembershipEntry Read(string json)
    {
        var record = JsonSerializer.Deserialize<MembershipRecord>(json) ?? throw new InvalidDataException("a membership row holds no entry");
        return new MembershipEntry
        {
            SiloAddress = SiloAddress.FromParsableString(record.Silo),
            Status = (SiloStatus)record.Status,
            HostName = record.HostName,
            SiloName = record.SiloName,
            RoleName = record.RoleName,
            ProxyPort = record.ProxyPort,
            UpdateZone = record.UpdateZone,
            FaultZone = record.FaultZone,
            StartTime = record.StartTime,
            SuspectTimes = [.. record.Suspicions.Select(suspicion => Tuple.Create(SiloAddress.FromParsableString(suspicion.Silo), suspicion.At))],
        };
    }
}

/// <summary>One node's suspicion of another, and when it was raised.</summary>
internal sealed record Suspicion(string Silo, DateTime At);
