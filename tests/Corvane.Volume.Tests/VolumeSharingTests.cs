using Corvane.Engine;
using Corvane.Volume.Package;

namespace Corvane.Volume.Tests;

/// <summary>One read and one prepared copy of a file for every world of a process, and a 4D file stepped through.</summary>
public class VolumeSharingTests
{
    private static World NewWorld(string resources, string name) =>
        new(name, new WorldOptions { ResourcesDirectory = resources, LogToConsole = false, Seed = 1 });

    [Fact]
    public void Four_worlds_showing_one_file_share_one_read_and_one_prepared_volume_until_the_file_changes()
    {
        using var folder = new TempFolder();
        var path = new NiftiFile().WriteTo(folder.Path, "Head.nii.gz", gzip: true);
        var store = new VolumeStore();
        var worlds = Enumerable.Range(0, 4).Select(i => NewWorld(folder.Path, $"headset-{i}")).ToList();
        try
        {
            var shown = worlds.Select(world => Create(world, store)).ToList();

            Assert.Equal(1, store.Reads);
            Assert.All(shown, volume => Assert.Same(shown[0].Volume, volume.Volume));

            // An edited file is a new volume: read again, not the stale copy.
            new NiftiFile { Data = [.. Enumerable.Repeat((byte)9, 24)] }.WriteTo(folder.Path, "Head.nii.gz", gzip: true);
            File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddMinutes(1));
            var edited = Create(worlds[0], store);
            Assert.Equal(2, store.Reads);
            Assert.NotSame(shown[0].Volume, edited.Volume);
        }
        finally
        {
            foreach (var world in worlds) world.Dispose();
        }
    }

    [Fact]
    public void The_default_store_is_shared_so_worlds_installed_without_one_also_read_once()
    {
        using var folder = new TempFolder();
        new NiftiFile { Dim = [3, 3, 3, 3, 1, 1, 1, 1], Data = new byte[27] }.WriteTo(folder.Path, "Shared.nii");
        using var first = NewWorld(folder.Path, "a");
        using var second = NewWorld(folder.Path, "b");

        Assert.Same(Create(first, null, "Shared").Volume, Create(second, null, "Shared").Volume);
    }

    [Fact]
    public void A_4D_dataset_shows_its_first_volume_and_steps_to_the_others_on_the_main_thread()
    {
        using var folder = new TempFolder();
        new NiftiFile { Dim = [4, 2, 3, 4, 3, 1, 1, 1], Data = [.. Enumerable.Range(0, 72).Select(n => (byte)n)] }.WriteTo(folder.Path, "Series.nii");
        using var world = NewWorld(folder.Path, "series");
        var volume = Create(world, new VolumeStore(), "Series");
        Assert.Equal((3, 0), (volume.FrameCount, volume.Frame));
        var first = volume.Volume;

        var step = volume.SetFrameAsync(2);
        Assert.True(world.StepUntil(() => step.IsDone));
        step.ThrowIfFailed();
        Assert.Equal(2, volume.Frame);
        Assert.NotSame(first, volume.Volume);
        Assert.Equal(ushort.MaxValue, volume.Volume.Data.Values.Max()); // the last volume holds the series' highest value

        var beyond = volume.SetFrameAsync(3);
        Assert.True(world.StepUntil(() => beyond.IsDone));
        Assert.IsType<ArgumentOutOfRangeException>(beyond.Error);
        Assert.Equal(2, volume.Frame);
    }

    [Fact]
    public void An_oblique_scans_box_turns_its_face_as_the_file_turns_it_in_the_objects_frame()
    {
        // The sform turns the scan 30 degrees about superior: its front (anterior) swings towards the person's left.
        float c = MathF.Cos(MathF.PI / 6), s = MathF.Sin(MathF.PI / 6);
        using var folder = new TempFolder();
        new NiftiFile { SformCode = 1, Srow = [c, -s, 0, 0, s, c, 0, 0, 0, 0, 1, 0] }.WriteTo(folder.Path, "Oblique.nii");
        using var world = NewWorld(folder.Path, "oblique");
        var volume = Create(world, new VolumeStore(), "Oblique");

        // In the object's frame the person faces the viewer at -z, and the person's left is the viewer's right, +x.
        var front = System.Numerics.Vector3.Transform(-System.Numerics.Vector3.UnitZ, volume.BoxRotation);
        Assert.Equal(s, front.X, 4);
        Assert.Equal(0f, front.Y, 4);
        Assert.Equal(-c, front.Z, 4);
    }

    private static VolumeRenderedObject Create(World world, VolumeStore? store, string name = "Head")
    {
        var package = store is null ? VolumeRenderingPackage.Install(world) : VolumeRenderingPackage.Install(world, store: store);
        var creation = package.CreateRenderedObjectAsync(package.LoadDataset(name)!);
        Assert.True(world.StepUntil(() => creation.IsDone));
        return (VolumeRenderedObject)creation.Result;
    }
}
