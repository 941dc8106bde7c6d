using System.Numerics;
using Corvane.App.Passthrough;
using Corvane.App.Scenes;
using Corvane.Engine;
using Corvane.Hosting;
using static Corvane.App.Tests.JoinFlowFixture;

namespace Corvane.App.Tests.Passthrough;

/// <summary>The networked head-pose objects between two headsets in the automatic scene, over the embedded relay.</summary>
public sealed class PassthroughRelayFlowTests
{
    [Fact]
    public async Task Each_headset_gets_one_cut_out_for_the_other_following_its_streamed_head_and_none_for_itself_until_the_other_leaves()
    {
        await using var lab = await StartAsync();
        var alice = lab.Add("alice", CorvaneScenes.AutomaticCoLocation);
        var bob = lab.Add("bob", CorvaneScenes.AutomaticCoLocation);
        lab.RunUntil(() => Ready(alice) && Ready(bob), "both connected and signed in");
        Run(alice, m => m.OnCreateRoomButtonPressed());
        lab.RunUntil(() => RelayOf(alice).InRoom, "alice in her room");
        Run(bob, m => m.JoinRoomFromLobby(RelayOf(alice).CurrentRoom!.Name));
        lab.RunUntil(() => Cutouts(alice).Count == 1 && Cutouts(bob).Count == 1
            && Cutouts(alice)[0].location is not null && Cutouts(bob)[0].location is not null, "each sees the other's streamed avatar");

        // Proxies are named after the actor number, so alice's world must hold one for bob and
        // none for herself.
        var bobActor = RelayOf(bob).LocalActorNumber;
        var aliceActor = RelayOf(alice).LocalActorNumber;
        Assert.NotNull(alice.World.Find("Player" + bobActor));
        Assert.Null(alice.World.Find("Player" + aliceActor));
        Assert.Single(OwnAvatars(alice), relay => relay.head is null);

        // A head away from the origin keeps the distance check below from passing on two untouched
        // transforms at zero.
        Assert.NotEqual(Vector3.Zero, In(bob, () => CoLocatedPassthroughManager.Instance!.localHead.Position));
        lab.RunUntil(() => Vector3.Distance(Cutouts(alice)[0].head!.Position,
            In(bob, () => CoLocatedPassthroughManager.Instance!.localHead.Position)) < 1e-4f, "bob's streamed head reaching alice");
        Assert.Equal("A", Cutouts(alice)[0].location);

        In(bob, () => RelayOf(bob).LeaveRoom());
        lab.RunUntil(() => Cutouts(alice).Count == 0 && alice.World.Find("Player" + bobActor) is null, "bob's cut-out and proxies gone");
    }

    private static bool Ready(HeadsetWorld headset) => RelayOf(headset).InLobby && Manager(headset).PlatformUserId > 0;

    /// <summary>
    /// Only live cut-outs count, so an entry whose object is destroyed does not hold the count
    /// above 0 once bob has left.
    /// </summary>
    private static List<AvatarPassthrough> Cutouts(HeadsetWorld headset) =>
        In(headset, () => CoLocatedPassthroughManager.Instance!.localPassthroughCutouts.Where(c => c.IsAlive()).ToList());

    private static List<PassthroughAvatarRelay> OwnAvatars(HeadsetWorld headset) =>
        headset.World.RootObjects.Select(o => o.GetComponent<PassthroughAvatarRelay>()).OfType<PassthroughAvatarRelay>()
            .Where(r => r.relayView!.IsMine).ToList();
}
