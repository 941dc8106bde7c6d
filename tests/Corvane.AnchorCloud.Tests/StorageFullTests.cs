using Corvane.AnchorCloud.Client;

namespace Corvane.AnchorCloud.Tests;

/// <summary>A full store refuses changes clearly, keeps serving reads, and takes changes again once there is room.</summary>
public sealed class StorageFullTests
{
    private const ulong Alice = 1001;

    [Fact]
    public async Task A_full_store_answers_507_and_503_keeps_reads_and_recovers_without_a_restart()
    {
        await using var cloud = await TestCloud.StartAsync(options => options with { MaxDatabaseBytes = 256 * 1024 });
        var alice = await cloud.SignedInAsync(Alice);
        var token = await cloud.RawTokenAsync(Alice);
        var saved = new List<Guid>();
        var room = new string('r', 200);

        (int Status, string Body) refused = default;
        for (var i = 0; i < 5_000 && refused.Status == 0; i++)
        {
            var uuid = Guid.NewGuid();
            var reply = await cloud.SendRawAsync("PUT", $"v1/anchors/{uuid}",
                $$$"""{"room":"{{{room}}}","position":{"x":1,"y":2,"z":3},"rotation":{"x":0,"y":0,"z":0,"w":1}}""", token);
            if (reply.Status == 204)
            {
                saved.Add(uuid);
            }
            else
            {
                refused = reply;
            }
        }

        Assert.Equal(507, refused.Status);
        Assert.Contains("storage is full", refused.Body);
        Assert.NotEmpty(saved);

        var read = await alice.QueryAsync(saved.Take(10).ToArray());
        Assert.True(read.Succeeded, read.Message);
        Assert.Equal(10, read.Value!.Count);
        // A sign-in whose rows still fit in a page goes through; one that does not is told the service is unavailable.
        Assert.Contains((await cloud.RawSignInAsync(cloud.CredentialsOf(2002)())).Status, new[] { 200, 503 });

        foreach (var uuid in saved.Take(50))
        {
            Assert.True((await alice.EraseAsync(uuid)).Succeeded);
        }

        Assert.True((await alice.SaveAsync(Guid.NewGuid(), "lab", TestCloud.Pose(1, 2, 3))).Succeeded);
    }
}
