using System.Diagnostics;
using System.Net;
using System.Numerics;
using Corvane.Identity;
using Corvane.Platform.Multiplayer;
using Corvane.Relay.Client.Session;
using Corvane.Relay.Protocol;
using Corvane.Relay.Protocol.Operations;
using Corvane.Relay.Transport;

namespace Corvane.Desktop.Tests.Abuse;

/// <summary>Attacks on the room's rules and the credential's bounds, each from an ordinary client.</summary>
internal static class RuleAttacks
{
    public static AttackOutcome RoomDataFromAMember(AbuseContext c)
    {
        var master = c.Client("master");
        var member = c.Client("member");
        c.Join(master, "room model");
        c.Join(member, "room model");
        string? refusal = null;
        bool rebuilt = false;
        member.RoomPropertiesSetFailed += (_, message) => refusal = message;
        master.RoomPropertiesUpdated += changes => rebuilt |= changes.ContainsKey("roomData");
        member.SetRoomProperties(new() { ["roomData"] = new byte[] { 0x7B, 0x7D } }, null);
        c.PumpUntil(() => refusal is not null || rebuilt);
        c.PumpFor(TimeSpan.FromMilliseconds(200));
        return new(refusal is not null && !rebuilt, rebuilt ? "the master received the member's room model" : $"refused: {refusal}");
    }

    public static AttackOutcome CredentialFromTheFuture(AbuseContext c) =>
        Hello(c, "future", (key, user) => PlatformCredential.Issue(key, user, DateTimeOffset.UtcNow.AddDays(1), CredentialIssuer.Lifetime));

    public static AttackOutcome CredentialForTenYears(AbuseContext c) =>
        Hello(c, "ten years", (key, user) => PlatformCredential.Issue(key, user, DateTimeOffset.UtcNow, TimeSpan.FromDays(3650)));

    public static AttackOutcome ControlCharacterRoomNames(AbuseContext c)
    {
        var client = c.Client("namer");
        var failures = new List<RoomFailure>();
        client.JoinRoomFailed += (code, _) => failures.Add(code);
        foreach (var name in new[] { "lab\nroom 'alice' ended", "lab\0" })
        {
            client.JoinOrCreateRoom(name, new RoomOptions { MaxMembers = 4 });
            c.PumpUntil(() => client.State == ClientState.Joined || failures.Count > 0);
            if (client.State == ClientState.Joined) return new(false, $"room {name.ReplaceLineEndings("\\n")} was created");
            failures.Clear();
        }
        return new(true, "both names refused InvalidRequest");
    }

    public static AttackOutcome SecondHeadPose(AbuseContext c)
    {
        var owner = c.Client("twin");
        var watcher = c.Client("watcher");
        c.Join(owner, "twins");
        c.Join(watcher, "twins");
        int heads = 0, refused = 0;
        watcher.ObjectInstantiated += o => { if (o.Template == "PassthroughAvatarRelay") heads++; };
        owner.Refused += _ => refused++;
        for (int n = 1; n <= 3; n++)
            owner.SendInRoom(new Instantiate(owner.LocalActorNumber * ViewIds.PerActor + n, "PassthroughAvatarRelay", new Pose(Vector3.Zero, Quaternion.Identity)).Write);
        c.PumpUntil(() => refused >= 2);
        c.PumpFor(TimeSpan.FromMilliseconds(200));
        return new(heads == 1 && refused == 2, $"{heads} head-pose object(s) reached the others, {refused} refused");
    }

    /// <summary>One address that reconnects for 10 s to break the protocol again: what the server writes about it.</summary>
    public static AttackOutcome WarningFlood(AbuseContext c)
    {
        const string address = "127.0.3.1";
        int from = c.Server.LineCount, rounds = 0;
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            var settings = c.SettingsFor(AbuseContext.NewUserId());
            var session = c.Client($"flooder {rounds}", () => new LiteNetClientTransport(settings.DisconnectTimeoutMs, localAddress: IPAddress.Parse(address)), settings, waitForWelcome: false);
            if (!c.PumpUntil(() => session.State == ClientState.ConnectedToMaster)) break;
            c.Join(session, $"flood {rounds % 4}");
            bool gone = false;
            session.Disconnected += _ => gone = true;
            for (int i = 0; i < 12; i++) session.SendInRoom(w => w.Code((MessageCode)250));
            c.PumpUntil(() => gone);
            session.Close();
            rounds++;
        }
        int warnings = c.ServerLines(from, "relay warning").Count(l => l.Contains(address, StringComparison.Ordinal));
        return new(warnings <= 25 && rounds >= 10, $"{rounds} rounds of 12 bad messages from {address} in 10 s; the server wrote {warnings} warnings about it");
    }

    private static AttackOutcome Hello(AbuseContext c, string name, Func<System.Security.Cryptography.ECDsa, ulong, string> credential)
    {
        using var key = PlatformIdentityKeys.LoadOrCreateSigningKey(c.Server.IdentityFolder);
        DisconnectCause? told = null;
        ulong user = AbuseContext.NewUserId();
        var session = c.Client(name, settings: c.SettingsFor(user) with { Credentials = () => credential(key, user) }, waitForWelcome: false);
        session.Disconnected += cause => told = cause;
        c.PumpUntil(() => told is not null || session.State == ClientState.ConnectedToMaster);
        return new(told == DisconnectCause.Refused, $"disconnected: {told?.ToString() ?? "no, welcomed"}");
    }
}
