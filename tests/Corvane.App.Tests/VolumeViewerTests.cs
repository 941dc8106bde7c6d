using System.Numerics;
using Corvane.App.Volume;
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Platform.Volume;
using Corvane.Volume.Package;
using Corvane.Volume.Tests;

namespace Corvane.App.Tests;

public class VolumeViewerTests
{
    [Fact]
    public void Creation_runs_while_frames_go_on_and_controls_moved_before_it_completes_are_never_applied()
    {
        using var viewer = new VolumeViewerFixture(VolumeViewerFixture.PackagedResources);
        viewer.Step();
        int frameAtStart = viewer.World.Time.FrameCount;

        // Nobody listens to the controls yet, so these changes reach no one, and connecting does
        // not read the current values back. The window therefore stays (0, 1) although the slider
        // stands at 0.3 to 0.6.
        viewer.Slider.SetValues(0.3f, 0.6f);
        viewer.Dropdown.Value = 2;
        viewer.WaitUntilConnected();

        var volume = viewer.Volume!;
        Assert.True(viewer.World.Time.FrameCount > frameAtStart);
        Assert.Equal("SampleVolume", volume.DatasetName);
        // Extra frames give a late mode change time to show; without them the checks below could
        // pass too early.
        viewer.Step(3);
        Assert.Equal((0f, 1f), volume.VisibilityWindow);
        Assert.Equal(VolumeRenderMode.DirectVolumeRendering, volume.RenderMode);
        Assert.Equal(1, viewer.Dropdown.OnValueChanged.ListenerCount);
    }

    [Fact]
    public void The_created_volume_sits_under_the_root_at_local_zero_unrotated_at_a_tenth_of_its_size()
    {
        using var viewer = new VolumeViewerFixture(VolumeViewerFixture.PackagedResources);
        viewer.WaitUntilConnected();

        var transform = viewer.Volume!.Transform;
        Assert.Same(viewer.Root, transform.Parent);
        Assert.Same(viewer.Volume, viewer.Viewer.volumeRenderedObject);
        Assert.Equal(Vector3.Zero, transform.LocalPosition);
        Assert.Equal(Quaternion.Identity, transform.LocalRotation);
        Assert.Equal(new Vector3(0.1f), transform.LocalScale);
        // The root is moved, turned and scaled by 2, so a zero local position must still land on
        // the root's world position. The tolerance absorbs float rounding.
        Assert.True(Vector3.Distance(viewer.Root.Position, transform.Position) < 1e-5f);
    }

    [Fact]
    public void Once_connected_the_slider_sets_the_window_as_reported_and_option_1_asks_for_maximum_intensity_projection()
    {
        using var viewer = new VolumeViewerFixture(VolumeViewerFixture.PackagedResources);
        viewer.WaitUntilConnected();
        var volume = viewer.Volume!;

        // The window is checked without a step in between, so the slider's listener must apply it
        // within `SetValues`. The dropdown's change runs as a routine and gets two frames.
        viewer.Slider.SetValues(0.25f, 0.75f);
        Assert.Equal((0.25f, 0.75f), volume.VisibilityWindow);

        viewer.Dropdown.Value = 1;
        viewer.Step(2);
        Assert.Equal(VolumeRenderMode.MaximumIntensityProjection, volume.RenderMode);

        // A second change while the first runs starts another: both complete, the last one wins.
        viewer.Dropdown.Value = 2;
        viewer.Dropdown.Value = 0;
        viewer.Step(2);
        Assert.Equal(VolumeRenderMode.DirectVolumeRendering, volume.RenderMode);
    }

    [Fact]
    public void A_failed_mode_change_is_logged_as_an_error_and_the_mode_stays()
    {
        using var viewer = new VolumeViewerFixture(VolumeViewerFixture.PackagedResources);
        viewer.WaitUntilConnected();

        // The handler is called directly with a mode beyond the dropdown's three options. The
        // exception arises inside the routine, so it ends up in the world's log instead of being
        // thrown at this call.
        viewer.Viewer.OnRenderModeChanged(7);
        viewer.Step(2);

        var error = Assert.Single(viewer.World.Log.Entries, e => e.Level == LogLevel.Error).Message;
        Assert.Contains("Routine of InteractableVolumeRender", error);
        Assert.Contains("There is no render mode 7", error);
        Assert.Equal(VolumeRenderMode.DirectVolumeRendering, viewer.Volume!.RenderMode);
    }

    [Fact]
    public void Without_the_dataset_the_start_ends_silently_and_the_controls_stay_unconnected()
    {
        // Declared before the viewer because `using` disposes in reverse order: the world is gone
        // before its resources folder is deleted.
        using var empty = new TempResources();
        using var viewer = new VolumeViewerFixture(empty.Path);
        // A silent end gives no event to wait for, so a fixed half second of world time (30 frames
        // of 1/60 s) is run instead.
        viewer.Step(30);

        Assert.Null(viewer.Volume);
        Assert.Null(viewer.Viewer.volumeRenderedObject);
        Assert.Equal(0, viewer.Slider.OnValueChanged.ListenerCount);
        Assert.Equal(0, viewer.Dropdown.OnValueChanged.ListenerCount);
        Assert.DoesNotContain(viewer.World.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void A_failed_creation_is_logged_as_an_error_naming_the_file_and_leaves_the_controls_unconnected()
    {
        using var broken = new TempResources();
        File.WriteAllText(Path.Combine(broken.Path, "SampleVolume.nii.gz"), "not a volume at all, and rather short");
        using var viewer = new VolumeViewerFixture(broken.Path);

        Assert.True(viewer.StepUntil(() => viewer.World.Log.Entries.Any(e => e.Level == LogLevel.Error)));

        var error = viewer.World.Log.Entries.First(e => e.Level == LogLevel.Error).Message;
        Assert.Contains("InteractableVolumeRender", error);
        Assert.Contains("SampleVolume.nii.gz is not a NIfTI volume", error);
        Assert.Null(viewer.Volume);
        Assert.Equal(0, viewer.Slider.OnValueChanged.ListenerCount);
        Assert.Equal(0, viewer.Dropdown.OnValueChanged.ListenerCount);
    }

    [Fact]
    public void The_demo_only_builds_the_volume_and_leaves_it_where_it_was_made()
    {
        using var world = new World("volume-demo", new WorldOptions { ResourcesDirectory = VolumeViewerFixture.PackagedResources, LogToConsole = false });
        VolumeRenderingPackage.Install(world);
        world.CreateObject("Demo").AddComponent<VolumeRenderDemo>();

        // The demo has no controls to gain listeners, so the appearance of the volume's object in
        // the world marks completion.
        Assert.True(world.StepUntil(() => world.Find(VolumeRenderedObject.ObjectName) is not null));

        var transform = world.Find(VolumeRenderedObject.ObjectName)!.Transform;
        // No parent and a scale of one set the demo apart from the viewer, which moves its volume
        // under the root and shrinks it to 0.1.
        Assert.Null(transform.Parent);
        Assert.Equal(Vector3.One, transform.LocalScale);
    }

    private sealed class TempResources : IDisposable
    {
        public string Path { get; } = Directory.CreateTempSubdirectory("corvane-volume-viewer-").FullName;

        public void Dispose() => Directory.Delete(Path, recursive: true);
    }
}
