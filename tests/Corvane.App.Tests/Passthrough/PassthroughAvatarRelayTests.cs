/*
 * Checks the relay that stands for another user: it builds head and hand proxies, registers them
 * with the manager as a cut-out, and moves them as updates arrive. The constructor creates the
 * relay in a fresh world and steps one frame, so each test begins with the proxies in place.
 * Updates are fed in through Read, which wraps plain values in a ReadingStream and passes it to
 * OnStreamUpdate. An update is seven items in a fixed order: position and angles for the head, the
 * left hand and the right hand, then the location tag.
 */
using System.Numerics;
using Corvane.App.Passthrough;
using Corvane.Engine;
using Corvane.Platform.Multiplayer;

namespace Corvane.App.Tests.Passthrough;

public sealed class PassthroughAvatarRelayTests : IDisposable
{
    private readonly PassthroughWorld _world = new();
    private readonly PassthroughAvatarRelay _relay;

    public PassthroughAvatarRelayTests()
    {
        // No multiplayer service: the view is nobody's, so the avatar stands for another user and builds proxies.
        _relay = _world.In(() =>
        {
            var avatar = _world.World.CreateObject("PassthroughAvatarRelay");
            avatar.AddComponent<NetworkView>();
            return avatar.AddComponent<PassthroughAvatarRelay>();
        });
        // The tests read the body and the cut-out without stepping first, so this frame has to run
        // before them.
        _world.Step();
    }

    public void Dispose() => _world.Dispose();

    [Fact]
    public void Another_users_avatar_builds_its_proxies_under_a_player_body_and_registers_them_crosswise()
    {
        Assert.Equal("Player0", _relay.body!.Name);
        Assert.Equal(["head", "right", "left"], _relay.body.Children.Select(c => c.Name));
        var cutout = Assert.Single(_world.Manager.localPassthroughCutouts);
        Assert.Same(cutout, _relay.passthrough);
        Assert.Same(_relay.head, cutout.head);
        // The sides are swapped on purpose in this check: the relay's right proxy is the cut-out's
        // left and the other way round. Straightening one side alone would break the pairing.
        Assert.Same(_relay.right, cutout.left);
        Assert.Same(_relay.left, cutout.right);
        Assert.False(cutout.IsMine);
    }

    [Fact]
    public void A_read_update_moves_the_proxies_and_sets_the_location_tag()
    {
        Read(new Vector3(1, 1.7f, 2), new Vector3(0, 90, 0), new Vector3(0.8f, 1.2f, 2), new Vector3(0, 90, 0),
            new Vector3(1.2f, 1.2f, 2), new Vector3(10, 0, 0), "A");

        Assert.Equal(new Vector3(1, 1.7f, 2), _relay.head!.Position);
        // Angles are sent in degrees and read back from the transform's rotation, so they are
        // compared to three decimals and not exactly.
        Assert.Equal(90f, _relay.head.EulerAngles.Y, 3);
        Assert.Equal(new Vector3(0.8f, 1.2f, 2), _relay.left!.Position);
        Assert.Equal(new Vector3(1.2f, 1.2f, 2), _relay.right!.Position);
        Assert.Equal(10f, _relay.right.EulerAngles.X, 3);
        Assert.Equal("A", _relay.passthrough!.location);
    }

    /// <summary>
    /// The valid items in these rows differ from the state set beforehand, with ones for positions
    /// and "B" for the tag. An update applied in part would therefore be visible, as in the row
    /// where just the final tag is wrong.
    /// </summary>
    public static TheoryData<string, object?[]> Malformed => new()
    {
        { "a number where the head's position goes", [1.5f, Vector3.Zero, Vector3.One, Vector3.Zero, Vector3.One, Vector3.Zero, "B"] },
        { "a text where the right hand's angles go", [Vector3.One, Vector3.Zero, Vector3.One, Vector3.Zero, Vector3.One, "x", "B"] },
        { "a number for the tag", [Vector3.One, Vector3.Zero, Vector3.One, Vector3.Zero, Vector3.One, Vector3.Zero, 7] },
        { "five items", [Vector3.One, Vector3.Zero, Vector3.One, Vector3.Zero, Vector3.One] },
        { "eight items", [Vector3.One, Vector3.Zero, Vector3.One, Vector3.Zero, Vector3.One, Vector3.Zero, "B", 1] },
        { "a position that is not finite", [new Vector3(float.NaN, 0, 0), Vector3.Zero, Vector3.One, Vector3.Zero, Vector3.One, Vector3.Zero, "B"] },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void An_update_of_the_wrong_shape_is_refused_whole_with_a_log_line(string what, object?[] items)
    {
        // A good update comes first, giving known values that must survive the refused one.
        Read(new Vector3(1, 1.7f, 2), Vector3.Zero, new Vector3(0.8f, 1.2f, 2), Vector3.Zero, new Vector3(1.2f, 1.2f, 2), Vector3.Zero, "A");

        Read(items);

        Assert.True(_world.World.Log.Contains("a head-pose update was refused"), what);
        Assert.Equal(new Vector3(1, 1.7f, 2), _relay.head!.Position);
        Assert.Equal(new Vector3(1.2f, 1.2f, 2), _relay.right!.Position);
        Assert.Equal("A", _relay.passthrough!.location);
    }

    [Fact]
    public void Disabling_the_avatar_removes_its_cut_out_and_destroys_the_body_with_its_proxies()
    {
        // Taken before the avatar is disabled, to follow the proxy itself and not whatever the
        // field holds afterwards.
        var head = _relay.head!;
        _world.In(() => _relay.GameObject.SetActive(false));
        // The frame lets the destruction take effect before it is checked.
        _world.Step();

        Assert.Empty(_world.Manager.localPassthroughCutouts);
        Assert.True(_relay.body!.IsDestroyed);
        Assert.True(head.IsDestroyed);
    }

    /// <summary>
    /// Thanks to params, a test can list the seven values or pass a ready array, which is used as
    /// the item list itself.
    /// </summary>
    private void Read(params object?[] items) => _world.In(() => _relay.OnStreamUpdate(new ReadingStream(items)));

    /// <summary>A stream being read, holding the given items.</summary>
    private sealed class ReadingStream(object?[] items) : StateStream
    {
        private int _next;

        /// <summary>
        /// Makes OnStreamUpdate take its receiving side; the writing methods below throw, so a
        /// write during a read would fail the test.
        /// </summary>
        public override bool IsWriting => false;
        /// <summary>
        /// Gives null once the items run out, which is how the five-item update looks to the relay
        /// from the sixth read on.
        /// </summary>
        public override object? ReadNext() => _next < items.Length ? items[_next++] : null;
        public override void Write(Vector3 value) => throw new NotSupportedException();
        public override void Write(Quaternion value) => throw new NotSupportedException();
        public override void Write(string? value) => throw new NotSupportedException();
        public override void Write(int value) => throw new NotSupportedException();
        public override void Write(long value) => throw new NotSupportedException();
        public override void Write(float value) => throw new NotSupportedException();
        public override void Write(double value) => throw new NotSupportedException();
        public override void Write(bool value) => throw new NotSupportedException();
        public override void Write(byte[] value) => throw new NotSupportedException();
        public override void WriteNext(object? value) => throw new NotSupportedException();
    }
}
