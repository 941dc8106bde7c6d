using Corvane.AnchorCloud.Client;
using Corvane.Headset.Anchors.Storage;
using Corvane.Platform.Xr;

namespace Corvane.Headset.Anchors.Cloud;

/// <summary>
/// The anchor cloud as one headset's store: signs in with the platform's credential for the profile's user
/// before its first call (the client renews the token itself), and turns the service's failures into the
/// runtime's result codes. Called off the main thread.
/// </summary>
internal sealed class CloudAnchorStore(AnchorCloudClient client, ulong userId, Func<string> credentials) : IDisposable
{
    public async Task<CloudOutcome> SaveAsync(StoredAnchor anchor)
    {
        var signIn = await SignInAsync();
        if (!signIn.Succeeded) return signIn;
        var pose = new AnchorPose(anchor.Place.Position, anchor.Place.Rotation);
        return CloudOutcome.Of(await client.SaveAsync(anchor.Uuid, anchor.Room, pose));
    }

    public async Task<CloudOutcome> ShareAsync(IReadOnlyList<Guid> uuids, IReadOnlyList<ulong> userIds)
    {
        var signIn = await SignInAsync();
        if (!signIn.Succeeded) return signIn;
        return CloudOutcome.Of(await client.ShareAsync(uuids, userIds));
    }

    /// <summary>The anchors among <paramref name="uuids"/> that this user owns or was shared; null when the call failed.</summary>
    public async Task<(CloudOutcome Outcome, IReadOnlyList<StoredAnchor>? Anchors)> QueryAsync(IReadOnlyList<Guid> uuids, int maxCount)
    {
        var signIn = await SignInAsync();
        if (!signIn.Succeeded) return (signIn, null);
        var reply = await client.QueryAsync(uuids, maxCount);
        if (!reply.Succeeded || reply.Value is null) return (CloudOutcome.Of(reply), null);
        var anchors = new List<StoredAnchor>(reply.Value.Count);
        foreach (var anchor in reply.Value)
            anchors.Add(new StoredAnchor(anchor.Uuid, anchor.Room, new Pose(anchor.Pose.Position, anchor.Pose.Rotation)));
        return (CloudOutcome.Success, anchors);
    }

    /// <summary>Erases the user's anchor; one that the cloud does not have counts as erased.</summary>
    public async Task<CloudOutcome> EraseAsync(Guid uuid)
    {
        var signIn = await SignInAsync();
        if (!signIn.Succeeded) return signIn;
        var reply = await client.EraseAsync(uuid);
        return reply.FailureKind == CloudFailureKind.NotFound ? CloudOutcome.Success : CloudOutcome.Of(reply);
    }

    public void Dispose() => client.Dispose();

    private async Task<CloudOutcome> SignInAsync() =>
        client.SignedInUserId == userId ? CloudOutcome.Success : CloudOutcome.Of(await client.SignInAsync(credentials));
}
