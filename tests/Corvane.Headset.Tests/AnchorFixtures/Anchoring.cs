using Corvane.Platform.Anchors;
using Corvane.Platform.Xr;

namespace Corvane.Headset.Tests.AnchorFixtures;

/// <summary>The steps tests take with anchors, each waiting for its completion.</summary>
public static class Anchoring
{
    /// <summary>Adds an anchor component to a new object at a world pose; it is made when the object first runs.</summary>
    public static SpatialAnchor Place(BenchHeadset headset, Pose worldPose, string name = "Anchor")
    {
        using var scope = headset.World.MakeCurrent();
        var gameObject = headset.World.CreateObject(name);
        gameObject.Transform.SetWorldPose(worldPose);
        return gameObject.AddComponent<SpatialAnchor>();
    }

    public static SpatialAnchor PlaceCreated(BenchHeadset headset, Pose worldPose)
    {
        var anchor = Place(headset, worldPose);
        AnchorBench.StepUntil(() => anchor.Created, headset);
        return anchor;
    }

    public static SpatialAnchor PlaceLocalized(BenchHeadset headset, Pose worldPose)
    {
        var anchor = Place(headset, worldPose);
        AnchorBench.StepUntil(() => anchor.Localized, headset);
        return anchor;
    }

    public static bool Save(BenchHeadset headset, SpatialAnchor anchor, AnchorStorageOptions? options = null)
    {
        bool? saved = null;
        anchor.Save(options ?? AnchorStorageOptions.Default, (_, success) => saved = success);
        AfterStoreWork(headset);
        AnchorBench.StepUntil(() => saved is not null, headset);
        return saved!.Value;
    }

    public static bool Erase(BenchHeadset headset, SpatialAnchor anchor, AnchorStorageOptions? options = null)
    {
        bool? erased = null;
        anchor.Erase(options ?? AnchorStorageOptions.Default, (_, success) => erased = success);
        AfterStoreWork(headset);
        AnchorBench.StepUntil(() => erased is not null, headset);
        return erased!.Value;
    }

    public static AnchorResult Share(BenchHeadset headset, SpatialAnchor anchor, params ulong[] userIds)
    {
        AnchorResult? result = null;
        SpatialAnchor.Share([anchor], [.. userIds.Select(id => new SpaceUser(id))], (_, code) => result = code);
        AnchorBench.StepUntil(() => result is not null, headset);
        return result!.Value;
    }

    /// <summary>Loads unbound anchors; null when the runtime reported the query as failed.</summary>
    public static UnboundAnchor[]? Load(BenchHeadset headset, AnchorStorageLocation location, params Guid[] uuids) =>
        Load(headset, new AnchorLoadOptions(location, uuids));

    public static UnboundAnchor[]? Load(BenchHeadset headset, AnchorLoadOptions options)
    {
        var done = false;
        UnboundAnchor[]? found = null;
        using (headset.World.MakeCurrent())
            SpatialAnchor.LoadUnboundAnchors(options, anchors =>
            {
                found = anchors;
                done = true;
            });
        AfterStoreWork(headset);
        AnchorBench.StepUntil(() => done, headset);
        return found;
    }

    /// <summary>
    /// Waits in real time for the local store to finish the work just queued, so that a completion then
    /// comes exactly when its world-time latency or time-out says, however slow the disk or busy the machine.
    /// </summary>
    public static void AfterStoreWork(BenchHeadset headset)
    {
        if (!headset.Anchors.StoreWorkDone().Wait(AnchorBench.RealTimeLimit))
            throw new TimeoutException($"The local store did not finish within {AnchorBench.RealTimeLimit.TotalSeconds} s.");
    }

    /// <summary>Binds an unbound anchor to a component on a new object, as an app's loader does.</summary>
    public static SpatialAnchor Bind(BenchHeadset headset, UnboundAnchor unbound)
    {
        var anchor = Place(headset, Pose.Identity, "Loaded anchor");
        unbound.BindTo(anchor);
        return anchor;
    }

    /// <summary>Ground truth: where the anchor's object is in the physical room, seen through its headset's world.</summary>
    public static Pose PhysicalPoseOf(BenchHeadset headset, SpatialAnchor anchor) =>
        headset.Headset.WorldToPhysical.Compose(anchor.Transform.GetWorldPose());
}
