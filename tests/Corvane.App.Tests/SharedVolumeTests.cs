using System.Numerics;
using Corvane.App.Scenes;
using Corvane.App.Volume;
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Hosting;
using Corvane.Platform.Multiplayer;
using Corvane.Platform.Volume;
using Corvane.Platform.Xr;
using Corvane.Platform.Xr.Interaction;
using PointerEvent = Corvane.Platform.Xr.Interaction.PointerEvent;
using static Corvane.App.Tests.JoinFlowFixture;

namespace Corvane.App.Tests;

/// <summary>
/// The volume scene in a room: one head in one place of the physical room for everybody, moved and windowed by one
/// member at a time, and a member who joins later given the current state.
/// </summary>
public class SharedVolumeTests
{
    [Fact]
    public async Task Members_take_the_volume_over_in_turn_and_every_copy_a_late_joiner_included_ends_where_the_owner_put_it()
    {
        await using var lab = await StartAsync();
        var alice = lab.Add("alice", CorvaneScenes.Volume);
        var bob = lab.Add("bob", CorvaneScenes.Volume);
        lab.MeetInRoom(alice, bob);
        lab.RunUntil(() => Manager(bob).IsSessionStarted && Volume(alice) is not null && Volume(bob) is not null, "bob aligned, both showing the volume");

        // The master holds the room's view: bob's copy comes to where alice's stands in the room.
        Assert.True(Shared(alice).IsOwner);
        lab.RunUntil(() => Agree(alice, bob), "bob's copy where alice's is");

        // Bob grabs it and turns it: he takes it over, and alice's copy follows his.
        Grab(bob, PointerEventType.Select);
        lab.RunUntil(() => Shared(bob).IsOwner && !Shared(alice).IsOwner, "bob owns the volume");
        Turn(bob, new Vector3(0.05f, 0.03f, 0f));
        Grab(bob, PointerEventType.Unselect);
        Assert.False(Agree(alice, bob));
        lab.RunUntil(() => Agree(alice, bob), "alice's copy turned as bob turned his");

        // Alice windows it and picks the isosurface: moving a control takes it back.
        In(alice, () =>
        {
            Slider(alice).SetValues(0.25f, 0.8f);
            Dropdown(alice).Value = (int)VolumeRenderMode.IsosurfaceRendering;
        });
        lab.RunUntil(() => Shared(alice).IsOwner && Shows(bob, (0.25f, 0.8f), VolumeRenderMode.IsosurfaceRendering), "bob shows alice's window and mode");
        Assert.Equal((0.25f, 0.8f), (Slider(bob).MinValue, Slider(bob).MaxValue));
        Assert.Equal((int)VolumeRenderMode.IsosurfaceRendering, Dropdown(bob).Value);

        // Carol comes later and is given the current state.
        var carol = lab.Add("carol", CorvaneScenes.Volume);
        lab.RunUntilInLobby(carol);
        Run(carol, m => m.JoinRoomFromLobby(RelayOf(alice).CurrentRoom!.Name));
        lab.RunUntil(() => Manager(carol).IsSessionStarted && Volume(carol) is not null, "carol aligned and showing the volume");
        lab.RunUntil(() => Agree(alice, carol) && Agree(alice, bob) && Shows(carol, (0.25f, 0.8f), VolumeRenderMode.IsosurfaceRendering),
            "carol's copy in place with alice's window and mode");
    }

    [Fact]
    public async Task Stepping_a_4D_dataset_takes_it_over_and_every_member_shows_the_same_volume()
    {
        using var folder = new Corvane.Volume.Tests.TempFolder();
        var series = new Corvane.Volume.Tests.NiftiFile { Dim = [4, 2, 3, 4, 3, 1, 1, 1], Data = [.. Enumerable.Range(0, 72).Select(n => (byte)n)] }
            .WriteTo(folder.Path, "series.nii");
        await using var lab = await StartAsync();
        var alice = lab.Add("alice", CorvaneScenes.Volume, new HeadsetSetup { VolumeFile = series });
        var bob = lab.Add("bob", CorvaneScenes.Volume, new HeadsetSetup { VolumeFile = series });
        lab.MeetInRoom(alice, bob);
        lab.RunUntil(() => Manager(bob).IsSessionStarted && Volume(alice) is not null && Volume(bob) is not null, "bob aligned, both showing the series");
        Assert.Equal((3, 0), (Volume(bob)!.FrameCount, Volume(bob)!.Frame));
        lab.RunUntil(() => VolumeLabel(alice) == "Volume 1 of 3", "alice's panel saying volume 1 of 3");

        // Bob steps to the second volume with his panel's ">": he takes it over, and alice's copy shows it too.
        In(bob, () => bob.World.Find(VolumeScene.ControllerName)!.GetComponent<VolumeFrameStepper>()!.StepBy(+1));
        lab.RunUntil(() => Shared(bob).IsOwner && Volume(alice)!.Frame == 1 && Volume(bob)!.Frame == 1, "both showing volume 2 of 3, bob the owner");
        lab.RunUntil(() => VolumeLabel(alice) == "Volume 2 of 3" && VolumeLabel(bob) == "Volume 2 of 3", "both panels saying volume 2 of 3");
    }

    /// <summary>Whether two copies stand within 1 mm and 0.1° of each other in the physical room.</summary>
    private static bool Agree(HeadsetWorld a, HeadsetWorld b)
    {
        var (pa, pb) = (InRoom(a), InRoom(b));
        float angle = Rotations.Angle(pa.Rotation, pb.Rotation);
        return Vector3.Distance(pa.Position, pb.Position) < 0.001f && angle < 0.1f;
    }

    private static Pose InRoom(HeadsetWorld headset)
    {
        var root = Root(headset);
        return headset.Headset.WorldToPhysical.Compose(new Pose(root.Position, root.Rotation));
    }

    private static bool Shows(HeadsetWorld headset, (float, float) window, VolumeRenderMode mode) =>
        Volume(headset) is { } volume && volume.VisibilityWindow == window && volume.RenderMode == mode;

    private static void Grab(HeadsetWorld headset, PointerEventType type) => In(headset, () =>
        Root(headset).GetComponent<Grabbable>()!.ProcessPointerEvent(new PointerEvent(1, type, Root(headset).GetWorldPose())));

    /// <summary>Moves the grabbing hand by <paramref name="by"/> (world metres), which turns the volume.</summary>
    private static void Turn(HeadsetWorld headset, Vector3 by) => In(headset, () =>
    {
        var pose = Root(headset).GetWorldPose();
        Root(headset).GetComponent<Grabbable>()!.ProcessPointerEvent(new PointerEvent(1, PointerEventType.Move, pose with { Position = pose.Position + by }));
    });

    private static Transform Root(HeadsetWorld headset) => headset.World.Find(VolumeScene.RootName)!.Transform;

    private static SharedVolume Shared(HeadsetWorld headset) => headset.World.Find(VolumeScene.RootName)!.GetComponent<SharedVolume>()!;

    private static IVolumeRenderedObject? Volume(HeadsetWorld headset) =>
        headset.World.Find(VolumeScene.ControllerName)!.GetComponent<InteractableVolumeRender>()!.volumeRenderedObject;

    private static string VolumeLabel(HeadsetWorld headset) => headset.World.Find("VolumeText")!.GetComponent<TextWidget>()!.Text;

    private static RangeSlider Slider(HeadsetWorld headset) => headset.World.Find("MinMaxSlider")!.GetComponent<RangeSlider>()!;

    private static Dropdown Dropdown(HeadsetWorld headset) => headset.World.Find("Dropdown_RenderMode")!.GetComponent<Dropdown>()!;
}
