/*
 * Checks how pressing align on an anchor moves the player rig so that the anchor ends up at the
 * world origin with heading 0. The tests place anchors in a simulated world, act on them through
 * _world.In, and then step frames to see what happens at once and what happens later. With no
 * earlier alignment, a press finishes within the same call; after one, the rig is reset and the
 * new alignment finishes a frame later. Several tests therefore align to a first anchor just to
 * reach that waiting state. Results are read from the rig's transform, the anchor icons,
 * IsAligning and the number of finish lines in the log.
 */
using System.Numerics;
using Corvane.App.Anchors;
using Corvane.App.Scenes;
using Corvane.Engine;
using Corvane.Platform.Anchors;
using Corvane.Platform.Xr;

namespace Corvane.App.Tests;

/// <summary>
/// xUnit builds a new instance of this class for each test case, so every case gets its own world
/// and its log counts start afresh; Dispose then tears that world down.
/// </summary>
public sealed class AlignPlayerTests : IDisposable
{
    /// <summary>
    /// Logged when an alignment to a shared anchor runs to its end, so counting it tells completed
    /// alignments from stopped ones. Aligning to a cached anchor logs a different line and does not
    /// add to this count.
    /// </summary>
    private const string Finished = "RealignRoutine: finished alignment!";
    private readonly SharedAnchorWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void An_anchor_at_1_0_2_heading_90_moves_the_rig_to_2_0_minus1_heading_270_in_the_same_frame()
    {
        var hands = _world.In(() => _world.World.CreateObject("Hands").Transform);
        _world.Align.playerHands = hands;
        var aligned = 0;
        _world.Align.onAlign.AddListener(() => aligned++);
        var anchor = PlaceShared(new Vector3(1, 0, 2), 90);

        _world.In(anchor.OnAlignButtonPressed);

        // The rig takes the inverse of the anchor's pose: the origin seen from the anchor is (-1,
        // 0, -2) turned by -90 degrees, which gives (2, 0, -1), and the heading is 360 - 90 = 270.
        // No frame has been stepped yet, which is what proves that the move is immediate.
        AssertClose(new Vector3(2, 0, -1), _world.Rig.Transform.Position);
        Assert.Equal(270f, _world.Rig.Transform.EulerAngles.Y, 2);
        // The hands get the inverse turn and the negated position of the rig: -(2, 0, -1) is (-2,
        // 0, 1), and -270 degrees is the same heading as 90.
        AssertClose(new Vector3(-2, 0, 1), hands.LocalPosition);
        Assert.Equal(90f, hands.LocalEulerAngles.Y, 2);
        Assert.Equal(AnchorTemplates.IconGreen, anchor.alignIcon!.Color);
        Assert.Equal(1, aligned);
        Assert.Equal(1, _world.Count(Finished));
        Assert.False(_world.Align.IsAligning);

        _world.Step();
        // The anchor's own world pose is read after one more frame, unlike the rig's, which is
        // already checked above within the frame of the press.
        AssertClose(Vector3.Zero, anchor.Transform.Position);
        Assert.Equal(0f, new Pose(Vector3.Zero, anchor.Transform.Rotation).Heading % 360f, 1);
    }

    [Theory]
    [InlineData(1f, 0.8f, 2f, -35f, 90f, 0f)]
    [InlineData(-2f, 1.1f, 0.5f, 50f, 200f, 25f)]
    [InlineData(0.3f, 0.9f, -1.5f, -80f, 330f, -40f)]
    [InlineData(2.5f, 1.4f, 3f, 10f, 0f, 70f)]
    public void A_tilted_anchor_lies_at_the_world_origin_heading_along_the_world_axes(float x, float y, float z,
        float pitch, float heading, float roll)
    {
        // Placed from a tilted hand: what every headset has in common is the anchor's place and heading, so those
        // alone must make the frame, whatever the anchor's pitch and roll and wherever the tracking origin lies.
        var placed = _world.Place(Vector3.Zero);
        var rotation = Rotations.FromEuler(pitch, heading, roll);
        _world.In(() => placed.Transform.SetPositionAndRotation(new Vector3(x, y, z), rotation));
        var anchor = placed.GetComponent<SharedAnchor>()!;
        var spatial = placed.GetComponent<SpatialAnchor>()!;
        _world.StepUntil(() => spatial.Created && spatial.Localized);

        _world.In(anchor.OnAlignButtonPressed);
        _world.Step();

        AssertClose(Vector3.Zero, anchor.Transform.Position);
        // The heading alone is taken out by the alignment. The anchor must keep its pitch and
        // roll, so it is compared with the placed rotation whose heading is set to 0, not with the
        // identity rotation.
        Assert.Equal(0f, Rotations.Angle(Rotations.FromEuler(pitch, 0f, roll), anchor.Transform.Rotation), 2);
    }

    [Fact]
    public void Realigning_grays_the_first_anchor_resets_the_rig_waits_a_frame_then_aligns_to_the_second()
    {
        var first = PlaceShared(new Vector3(1, 0, 2), 90);
        var second = PlaceShared(new Vector3(-1, 0, 3), 30);
        _world.In(first.OnAlignButtonPressed);

        _world.In(second.OnAlignButtonPressed);
        Assert.Equal(AnchorTemplates.IconGray, first.alignIcon!.Color);
        Assert.Equal(AnchorTemplates.IconGray, second.alignIcon!.Color);
        // Straight after the second press the rig is back at zero and the finish count is still 1,
        // so this catches the state between the reset and the new alignment. Stepping before these
        // checks would miss it.
        AssertClose(Vector3.Zero, _world.Rig.Transform.Position);
        Assert.Equal(1, _world.Count(Finished));
        Assert.True(_world.Align.IsAligning);

        _world.Step();
        Assert.False(_world.Align.IsAligning);
        // The inverse of (-1, 0, 3) at heading 30 puts the rig near (2.366, 0, -2.098), with
        // heading 360 - 30 = 330. Had the reset been skipped, the first anchor's offset would
        // still be mixed in.
        AssertClose(Pose.FromHeading(new Vector3(-1, 0, 3), 30).InverseTransformPoint(Vector3.Zero), _world.Rig.Transform.Position);
        Assert.Equal(330f, _world.Rig.Transform.EulerAngles.Y, 2);
        Assert.Equal(AnchorTemplates.IconGreen, second.alignIcon.Color);
        Assert.Equal(2, _world.Count(Finished));
    }

    [Fact]
    public void A_second_press_while_the_first_waits_its_frame_stops_it_and_only_the_second_anchor_becomes_current()
    {
        var first = PlaceShared(new Vector3(1, 0, 2), 90);
        var pressedFirst = PlaceShared(new Vector3(2, 0, 1), 0);
        var pressedSecond = PlaceShared(new Vector3(0, 0, 3), 45);
        // This first alignment makes the later presses take the path that waits a frame. Without
        // it, the next press would finish at once and leave nothing to stop.
        _world.In(first.OnAlignButtonPressed);

        // Both presses share one callback so that no frame passes between them, and the second
        // finds the first still waiting.
        _world.In(() =>
        {
            pressedFirst.OnAlignButtonPressed();
            pressedSecond.OnAlignButtonPressed();
        });
        _world.Step(3);

        Assert.Equal(AnchorTemplates.IconGray, pressedFirst.alignIcon!.Color);
        Assert.Equal(AnchorTemplates.IconGreen, pressedSecond.alignIcon!.Color);
        // One finish belongs to the first anchor and one to pressedSecond; a third would mean the
        // stopped alignment had run on. The heading of 315 is 360 - 45, from pressedSecond.
        Assert.Equal(2, _world.Count(Finished));
        Assert.Equal(315f, _world.Rig.Transform.EulerAngles.Y, 2);
    }

    [Fact]
    public void After_an_alignment_of_the_other_kind_the_rig_is_reset_and_the_new_anchor_ends_at_the_origin()
    {
        var cachedObject = _world.In(() => _world.World.Templates.Instantiate(AnchorTemplates.CachedAnchorTemplate,
            new Vector3(1, 0, 1), Rotations.FromEuler(0, 30, 0)));
        var cached = cachedObject.GetComponent<CachedSharedAnchor>()!;
        // Turned off so that the anchor's own routine does not align by itself; the explicit call
        // below is then what aligns the rig to it.
        cached.IsAutoAlign = false;
        var shared = PlaceShared(new Vector3(3, 0, 1), 90);

        _world.In(() => _world.Align.AlignToCachedAnchor(cached));
        _world.Step();
        AssertAtOrigin(cached.Transform);

        _world.In(shared.OnAlignButtonPressed);
        // The expected count is 1 although two alignments take place, because the cached one does
        // not log this line.
        _world.StepUntil(() => !_world.Align.IsAligning && _world.Count(Finished) == 1);
        _world.Step();
        AssertAtOrigin(shared.Transform);
    }

    [Fact]
    public void After_the_previous_anchor_was_hidden_the_rig_is_reset_and_the_next_anchor_ends_at_the_origin()
    {
        var first = PlaceShared(new Vector3(1, 0, 2), 90);
        var next = PlaceShared(new Vector3(-2, 0, 3), 30);
        _world.In(first.OnAlignButtonPressed);
        // Hiding takes away the anchor that the rig is currently aligned to, so the next alignment
        // has to reset the rig without relying on that anchor.
        _world.In(first.OnHideButtonPressed);
        _world.Step();

        _world.In(next.OnAlignButtonPressed);
        _world.StepUntil(() => !_world.Align.IsAligning && _world.Count(Finished) == 2);
        _world.Step();
        AssertAtOrigin(next.Transform);
        Assert.Equal(AnchorTemplates.IconGreen, next.alignIcon!.Color);
    }

    [Fact]
    public void A_destroyed_anchor_is_ignored_and_still_stops_the_alignment_that_was_waiting()
    {
        var first = PlaceShared(new Vector3(1, 0, 2), 90);
        var waiting = PlaceShared(new Vector3(2, 0, 1), 0);
        var gone = PlaceShared(new Vector3(0, 0, 3), 45);
        _world.In(first.OnAlignButtonPressed);
        _world.In(gone.OnHideButtonPressed);
        _world.Step();

        _world.In(() =>
        {
            waiting.OnAlignButtonPressed();
            // Passes the hidden anchor directly while the other alignment is still waiting for its
            // frame. The call must cancel that alignment even though it starts none of its own.
            _world.Align.SetAlignmentAnchor(gone);
        });
        _world.Step(3);

        // The single finish is that of the first anchor. Had the waiting alignment gone on, its
        // anchor at (2, 0, 1) with heading 0 would have put the rig at (-2, 0, -1) instead of
        // zero.
        Assert.Equal(1, _world.Count(Finished));
        Assert.Equal(AnchorTemplates.IconGray, waiting.alignIcon!.Color);
        AssertClose(Vector3.Zero, _world.Rig.Transform.Position);
    }

    [Fact]
    public void Without_a_player_the_icon_the_log_and_the_event_still_follow()
    {
        // With no player there is nothing to move, so the rig must stay at zero while the icon,
        // the event and the finish line still report an alignment.
        _world.Align.player = null;
        var aligned = 0;
        _world.Align.onAlign.AddListener(() => aligned++);
        var anchor = PlaceShared(new Vector3(1, 0, 2), 90);

        _world.In(anchor.OnAlignButtonPressed);

        Assert.Equal(AnchorTemplates.IconGreen, anchor.alignIcon!.Color);
        Assert.Equal(1, aligned);
        Assert.Equal(1, _world.Count(Finished));
        AssertClose(Vector3.Zero, _world.Rig.Transform.Position);
    }

    private SharedAnchor PlaceShared(Vector3 position, float heading) =>
        _world.PlaceCreated(position, heading).Object.GetComponent<SharedAnchor>()!;

    /// <summary>
    /// Accepts a heading on either side of the wrap: 359.995 counts as 0.005 away from zero,
    /// because the smaller of the heading and 360 minus it is compared. Pitch and roll are not
    /// checked.
    /// </summary>
    private static void AssertAtOrigin(Transform anchor)
    {
        AssertClose(Vector3.Zero, anchor.Position);
        var heading = new Pose(Vector3.Zero, anchor.Rotation).Heading % 360f;
        Assert.True(Math.Min(heading, 360f - heading) < 0.01f, $"heading {heading}");
    }

    /// <summary>
    /// Compares by distance, with a tolerance of 0.0001 units, because the rotations leave small
    /// rounding errors that an exact comparison would reject.
    /// </summary>
    private static void AssertClose(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
