/*
 * Exercises the volume rendering package inside a headless-style test world: finding datasets,
 * creating rendered objects asynchronously, and changing render mode. Each test points a world at
 * a resource folder, installs the package, and then drives frames itself with Step or StepUntil,
 * since pending operations finish only as the world is stepped. Failures are read from the
 * operation's Error property and are not thrown by the call that started it.
 */
using Corvane.Engine;
using Corvane.Platform.Volume;
using Corvane.Volume.Package;

namespace Corvane.Volume.Tests;

public class VolumeRenderingPackageTests
{
    private static World NewWorld(string resources) =>
        new("volume-test", new WorldOptions { ResourcesDirectory = resources, LogToConsole = false, Seed = 1 });

    [Fact]
    public void A_dataset_is_found_by_its_resource_name_or_a_file_given_in_its_place_and_missing_ones_are_none()
    {
        // Declared before the world so that it is disposed after it; using declarations unwind in
        // reverse order, and the folder is deleted last.
        using var folder = new TempFolder();
        new NiftiFile().WriteTo(folder.Path, "Plain.nii");
        new NiftiFile().WriteTo(folder.Path, "Zipped.nii.gz", gzip: true);
        var own = new NiftiFile().WriteTo(folder.Path, "mine.nii");
        using var world = NewWorld(folder.Path);
        // The dictionary maps a resource name to a file path, so "Replaced" resolves to mine.nii
        // although no resource has that name.
        var package = VolumeRenderingPackage.Install(world, new Dictionary<string, string> { ["Replaced"] = own });

        Assert.Equal(Path.Combine(folder.Path, "Plain.nii"), package.LoadDataset("Plain")!.Source);
        Assert.Equal(Path.Combine(folder.Path, "Zipped.nii.gz"), package.LoadDataset("Zipped")!.Source);
        Assert.Equal(own, package.LoadDataset("Replaced")!.Source);
        // The packaged scan is not in this temporary folder, so its name finds nothing; a lookup
        // that fails returns null and does not throw.
        Assert.Null(package.LoadDataset("SampleVolume"));
        Assert.Null(package.LoadDataset("../outside"));
    }

    [Fact]
    public void Creation_completes_in_a_later_frame_with_an_object_holding_the_prepared_volume_and_the_package_defaults()
    {
        using var folder = new TempFolder();
        new NiftiFile().WriteTo(folder.Path, "Small.nii.gz", gzip: true);
        using var world = NewWorld(folder.Path);
        var package = VolumeRenderingPackage.Install(world);

        var creation = package.CreateRenderedObjectAsync(package.LoadDataset("Small")!);
        Assert.False(creation.IsDone); // nothing is read on the caller's thread
        Assert.True(world.StepUntil(() => creation.IsDone));

        var volume = Assert.IsType<VolumeRenderedObject>(creation.Result);
        // The object must be reachable by name in the world and carry the very component that the
        // operation returned.
        Assert.Same(volume, world.Find(VolumeRenderedObject.ObjectName)!.GetComponent<VolumeRenderedObject>());
        Assert.Equal((2, 4, 3), (volume.Volume.Data.Width, volume.Volume.Data.Height, volume.Volume.Data.Depth));
        // Four gradient entries per voxel, so 24 voxels need 96.
        Assert.Equal(volume.Volume.Data.VoxelCount * 4, volume.Volume.Gradients.LongLength);
        // The file's highest stored byte is 230, so 255 shows that the values were stretched to
        // the full range.
        Assert.Equal(255, volume.Volume.EightBitValues!.Max()); // an 8-bit file is drawn from 8 bits a voxel
        Assert.Equal((0f, 1f), volume.VisibilityWindow);
        Assert.Equal(VolumeRenderMode.DirectVolumeRendering, volume.RenderMode);
    }

    [Fact]
    public void A_file_that_does_not_read_fails_the_creation_with_its_reason_and_makes_no_object()
    {
        using var folder = new TempFolder();
        // LoadDataset only locates the file; the bad magic comes to light when the creation reads
        // it.
        File.WriteAllBytes(Path.Combine(folder.Path, "Broken.nii.gz"), new NiftiFile { Magic = "abcd" }.ToBytes());
        using var world = NewWorld(folder.Path);
        var package = VolumeRenderingPackage.Install(world);

        var creation = package.CreateRenderedObjectAsync(package.LoadDataset("Broken")!);
        Assert.True(world.StepUntil(() => creation.IsDone));

        var error = Assert.IsType<VolumeFormatException>(creation.Error);
        Assert.Contains("Broken.nii.gz", error.Message);
        // Reading Result after a failure throws a different exception type from the one held in
        // Error.
        Assert.Throws<VolumeOperationException>(() => creation.Result);
        Assert.Null(world.Find(VolumeRenderedObject.ObjectName));
    }

    [Fact]
    public void A_volume_finished_after_its_scene_was_left_is_not_put_into_the_next_scene()
    {
        // The packaged head takes the worker far longer to prepare than the frame that leaves the scene.
        using var world = NewWorld(Path.Combine(AppContext.BaseDirectory, "Resources"));
        world.Scenes.Register(0, "first", _ => { });
        world.Scenes.Register(1, "second", _ => { });
        world.Scenes.LoadScene(0);
        // Steps once so that the first scene is running before the creation starts in it.
        world.Step(1f / 60f);
        var package = VolumeRenderingPackage.Install(world);

        var creation = package.CreateRenderedObjectAsync(package.LoadDataset("SampleVolume")!);
        // The scene change is requested while the creation is pending and gets its frame from the
        // next step; the later stepping then lets the worker finish with the second scene active.
        world.Scenes.LoadScene(1);
        world.Step(1f / 60f);
        Assert.Equal(1, world.Scenes.ActiveSceneIndex);
        Assert.True(world.StepUntil(() => creation.IsDone));

        Assert.IsType<InvalidOperationException>(creation.Error);
        Assert.Null(world.Find(VolumeRenderedObject.ObjectName));
    }

    [Fact]
    public void A_render_mode_change_is_in_effect_from_the_next_frame_and_an_unknown_mode_fails_leaving_the_mode()
    {
        using var folder = new TempFolder();
        new NiftiFile().WriteTo(folder.Path, "Small.nii");
        using var world = NewWorld(folder.Path);
        var package = VolumeRenderingPackage.Install(world);
        var creation = package.CreateRenderedObjectAsync(package.LoadDataset("Small")!);
        Assert.True(world.StepUntil(() => creation.IsDone));
        var volume = creation.Result;

        var change = volume.SetRenderModeAsync(VolumeRenderMode.IsosurfaceRendering);
        // The request alone changes nothing; the old mode holds until the world is stepped.
        Assert.Equal(VolumeRenderMode.DirectVolumeRendering, volume.RenderMode);
        world.Step(1f / 60f);
        Assert.True(change.IsDone);
        Assert.Null(change.Error);
        Assert.Equal(VolumeRenderMode.IsosurfaceRendering, volume.RenderMode);

        // 7 is cast past the enum's checks, and the refusal arrives through Error after a step,
        // with the isosurface mode from the earlier change still in place.
        var unknown = volume.SetRenderModeAsync((VolumeRenderMode)7);
        world.Step(1f / 60f);
        Assert.IsType<ArgumentOutOfRangeException>(unknown.Error);
        Assert.Equal(VolumeRenderMode.IsosurfaceRendering, volume.RenderMode);
    }
}
