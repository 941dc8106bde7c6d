using System.Security.Cryptography;
using Corvane.Identity;
using Corvane.Platform.Multiplayer;
using Corvane.Relay.Tests.Support;

namespace Corvane.Relay.Tests;

/// <summary>The relay admits only clients whose platform credential verifies, and keeps each to its own ID in "userids".</summary>
public sealed class IdentityTests
{
    public static TheoryData<string, Func<ulong, string>> Forgeries => new()
    {
        { "no credential", _ => "" },
        { "another platform's key", user => new CredentialIssuer(ECDsa.Create(ECCurve.NamedCurves.nistP256)).IssueFor(user) },
        { "expired", user => PlatformCredential.Issue(RelayHarness.PlatformKey, user, DateTimeOffset.UtcNow.AddHours(-2), TimeSpan.FromHours(1)) },
        { "claims changed after signing", user => Tamper(RelayHarness.Platform.IssueFor(user)) },
        { "issued a day in the future", user => PlatformCredential.Issue(RelayHarness.PlatformKey, user, DateTimeOffset.UtcNow.AddDays(1), CredentialIssuer.Lifetime) },
        { "a ten-year lifetime", user => PlatformCredential.Issue(RelayHarness.PlatformKey, user, DateTimeOffset.UtcNow, TimeSpan.FromDays(3650)) },
    };

    [Theory]
    [MemberData(nameof(Forgeries))]
    public void A_client_without_a_valid_credential_is_refused_at_its_hello(string what, Func<ulong, string> credential)
    {
        using var relay = new RelayHarness(TransportKind.InProcess);
        // Built by hand because the credential has to be replaced; everything else matches the
        // settings of an ordinary client with ID 7.
        var stranger = new TestSession(relay, "x", relay.ClientSettingsFor(7) with { Credentials = () => credential(7) });
        // The harness did not create this session, so it must be told to poll it, or the wait
        // below would see no progress.
        relay.AddPoller(stranger.Poll);

        stranger.Session.Connect();
        relay.WaitUntil(() => stranger.LastDisconnect is not null, $"the refusal of {what}");
        Assert.Equal(DisconnectCause.Refused, stranger.LastDisconnect);
        Assert.True(relay.Log.Contains("credential refused"));
    }

    [Fact]
    public void A_member_may_write_its_own_id_and_0_into_userids_but_never_add_or_remove_anothers()
    {
        using var relay = new RelayHarness(TransportKind.InProcess);
        var alice = relay.Connect("alice");
        var mallory = relay.Connect("mallory");
        alice.Join("r");
        mallory.Join("r");

        alice.Session.SetRoomProperties(new() { ["userids"] = $"{alice.UserId}" }, null);
        relay.WaitUntil(() => mallory.PropertyUpdates.Count == 1, "alice's registration");
        // Keeps alice's entry and adds mallory's own ID and 0, which is allowed.
        mallory.Session.SetRoomProperties(new() { ["userids"] = $"{alice.UserId},{mallory.UserId},0" }, null);
        relay.WaitUntil(() => alice.PropertyUpdates.Count == 2, "mallory's registration");

        // Three ways to touch another's entry: leaving alice out, adding the stranger 424242, and
        // clearing the whole property, which would remove alice too.
        mallory.Session.SetRoomProperties(new() { ["userids"] = $"{mallory.UserId},0" }, null);
        mallory.Session.SetRoomProperties(new() { ["userids"] = $"{alice.UserId},{mallory.UserId},0,424242" }, null);
        mallory.Session.SetRoomProperties(new() { ["userids"] = null }, null);
        relay.WaitUntil(() => mallory.Refusals.Count == 3, "three refusals");

        Assert.All(mallory.Refusals, r => Assert.Contains("only its own user ID", r));
        // Read from alice's copy of the room: the last accepted value stands, so no refused write
        // got through.
        Assert.Equal($"{alice.UserId},{mallory.UserId},0", alice.Room.CustomProperties["userids"]);
    }

    [Fact]
    public void Two_members_registering_at_once_lose_only_a_stale_compare_and_set_never_the_rule()
    {
        using var relay = new RelayHarness(TransportKind.InProcess);
        var alice = relay.Connect("alice");
        var bob = relay.Connect("bob");
        var carol = relay.Connect("carol");
        foreach (var member in new[] { alice, bob, carol }) member.Join("r");
        alice.Session.SetRoomProperties(new() { ["userids"] = $"{alice.UserId}" }, null);
        relay.WaitUntil(() => carol.PropertyUpdates.Count == 1, "alice's registration");

        // Both read alice's list and write theirs upon it; bob's lands first, so carol's expectation is stale.
        var read = new Dictionary<string, object?> { ["userids"] = $"{alice.UserId}" };
        bob.Session.SetRoomProperties(new() { ["userids"] = $"{alice.UserId},{bob.UserId}" }, read);
        relay.WaitUntil(() => carol.PropertyUpdates.Count == 2, "bob's registration");
        carol.Session.SetRoomProperties(new() { ["userids"] = $"{alice.UserId},{carol.UserId}" }, read);
        relay.WaitUntil(() => carol.Refusals.Count == 1, "carol's stale write refused");

        Assert.Contains("expected value of 'userids' does not match", carol.Refusals[0]);
        Assert.False(relay.Log.Contains("only its own user ID"));
        Assert.Equal($"{alice.UserId},{bob.UserId}", alice.Room.CustomProperties["userids"]);
    }

    [Fact]
    public void The_user_a_credential_names_is_read_without_its_signature_and_nothing_from_text_of_another_shape()
    {
        var issued = RelayHarness.Platform.IssueFor(7);
        Assert.Equal(7UL, PlatformCredential.ClaimedUser(issued));
        Assert.Equal(97UL, PlatformCredential.ClaimedUser(Tamper(issued)));
        Assert.Null(PlatformCredential.Verify(RelayHarness.PlatformKey, Tamper(issued), DateTimeOffset.UtcNow, CredentialIssuer.Lifetime, out _));

        Assert.Null(PlatformCredential.ClaimedUser(null));
        Assert.Null(PlatformCredential.ClaimedUser(""));
        Assert.Null(PlatformCredential.ClaimedUser("cv1."));
        Assert.Null(PlatformCredential.ClaimedUser(issued[..issued.LastIndexOf('.')]));
        Assert.Null(PlatformCredential.ClaimedUser("cv2" + issued[3..]));
        Assert.Null(PlatformCredential.ClaimedUser(issued + new string('A', PlatformCredential.MaxLength)));
        Assert.Null(PlatformCredential.ClaimedUser("cv1.not base64!.sig"));
        Assert.Null(PlatformCredential.ClaimedUser($"cv1.{System.Buffers.Text.Base64Url.EncodeToString("{not json"u8)}.sig"));
    }

    /// <summary>
    /// Puts a 9 in front of the subject, so user 7 becomes 97, and keeps the old signature, which
    /// no longer matches the claims. If the claims did not contain that exact "sub" text, the
    /// credential would come back with its meaning unchanged and the case would test nothing.
    /// </summary>
    private static string Tamper(string credential)
    {
        var parts = credential.Split('.');
        var claims = System.Text.Encoding.UTF8.GetString(System.Buffers.Text.Base64Url.DecodeFromChars(parts[1])).Replace("\"sub\":\"", "\"sub\":\"9");
        return $"{parts[0]}.{System.Buffers.Text.Base64Url.EncodeToString(System.Text.Encoding.UTF8.GetBytes(claims))}.{parts[2]}";
    }
}
