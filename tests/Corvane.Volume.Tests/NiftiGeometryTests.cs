using System.Numerics;
using Corvane.Volume.Data;
using Corvane.Volume.Nifti;

namespace Corvane.Volume.Tests;

/// <summary>
/// Where the voxels of a file end up: every stored voxel must sit, relative to the volume's centre, where the
/// file's transform puts it in the scanner's frame (seen in the display frame: right → viewer's left, anterior →
/// towards the viewer, superior → up), whether the reader got there by reordering voxels or by turning the box.
/// </summary>
public class NiftiGeometryTests
{
    private static readonly short[] Dim = [3, 4, 5, 7, 1, 1, 1, 1];

    public static TheoryData<string, Vector3, float, Vector3> ObliqueScans => new()
    {
        // name, axis of the turn (scanner frame), degrees, voxel size
        { "30 degrees about superior", Vector3.UnitZ, 30f, Vector3.One },
        { "50 degrees about superior", Vector3.UnitZ, 50f, Vector3.One },
        { "45 degrees about superior, between two axes", Vector3.UnitZ, 45f, Vector3.One },
        { "30 degrees about right, anisotropic voxels", Vector3.UnitX, 30f, new Vector3(1, 2, 3) },
        { "-20 degrees about a tilted axis", Vector3.Normalize(new Vector3(1, 1, 0.5f)), -20f, new Vector3(0.8f, 1, 1.2f) },
        { "170 degrees about anterior", Vector3.UnitY, 170f, Vector3.One },
    };

    [Theory]
    [MemberData(nameof(ObliqueScans))]
    public void An_oblique_sform_shows_the_scan_at_its_true_angle(string name, Vector3 axis, float degrees, Vector3 voxelSize)
    {
        var transform = Rotation(axis, degrees) * Matrix4x4.CreateScale(voxelSize);
        var file = UniqueVoxels(new NiftiFile { SformCode = 1, Srow = Srow(transform), PixDim = [1, 1, 1, 1, 1, 0, 0, 0] });

        AssertPlaced(NiftiReader.Convert(file.ToBytes(), name), transform);
    }

    public static TheoryData<string, NiftiFile, Matrix4x4, TransformSource> Precedence => new()
    {
        // The sform's scale, not pixdim's, sizes the voxels.
        { "sform scale over pixdim", new NiftiFile { SformCode = 1, Srow = Srow(Matrix4x4.CreateScale(2f, 2.5f, 3f)), PixDim = [1, 1, 1, 1, 1, 0, 0, 0] },
            Matrix4x4.CreateScale(2f, 2.5f, 3f), TransformSource.Sform },
        // Both set: the sform wins; the qform's quarter turn is not applied.
        { "sform over qform", new NiftiFile { SformCode = 2, Srow = Srow(Matrix4x4.CreateScale(1.5f)), QformCode = 1, Quatern = [0, 0, MathF.Sqrt(0.5f)], PixDim = [1, 1, 1, 1, 1, 0, 0, 0] },
            Matrix4x4.CreateScale(1.5f), TransformSource.Sform },
        // No sform: the qform's rotation with pixdim's sizes (30 degrees about superior: d = sin 15 degrees).
        { "qform when the sform code is 0", new NiftiFile { QformCode = 1, Quatern = [0, 0, MathF.Sin(MathF.PI / 12)], PixDim = [1, 1, 2, 3, 1, 0, 0, 0], Srow = Srow(Matrix4x4.CreateScale(9f)) },
            Rotation(Vector3.UnitZ, 30f) * Matrix4x4.CreateScale(1, 2, 3), TransformSource.Qform },
        // qfac (pixdim[0]) of -1 reverses k: the first stored slice is the top one.
        { "qform with qfac -1", new NiftiFile { QformCode = 1, PixDim = [-1, 1, 1, 1, 1, 0, 0, 0] },
            Matrix4x4.CreateScale(1, 1, -1), TransformSource.Qform },
        // Neither code set: pixdim along the scanner's axes, whatever the unused fields hold.
        { "pixdim alone", new NiftiFile { Srow = Srow(Matrix4x4.CreateScale(5f)), Quatern = [0, 0, MathF.Sqrt(0.5f)], PixDim = [1, 1.5f, 2, 2.5f, 1, 0, 0, 0] },
            Matrix4x4.CreateScale(1.5f, 2, 2.5f), TransformSource.Pixdim },
        // An sform that squashes an axis flat is no transform: the qform is used.
        { "a singular sform falls back to the qform", new NiftiFile { SformCode = 1, Srow = Srow(Matrix4x4.CreateScale(1, 0, 1)), QformCode = 1, PixDim = [1, 2, 2, 2, 1, 0, 0, 0] },
            Matrix4x4.CreateScale(2f), TransformSource.Qform },
    };

    [Theory]
    [MemberData(nameof(Precedence))]
    public void The_transform_follows_the_formats_precedence_sform_then_qform_then_pixdim(string name, NiftiFile file, Matrix4x4 expected, TransformSource source)
    {
        var bytes = UniqueVoxels(file).ToBytes();

        AssertPlaced(NiftiReader.Convert(bytes, name), expected);
        Assert.Equal(source, NiftiHeader.Parse(bytes, name).Transform.Source);
    }

    /// <summary>A 4 × 5 × 7 uint16 volume whose stored (i, j, k) holds i + 4 j + 20 k, every voxel its own value.</summary>
    private static NiftiFile UniqueVoxels(NiftiFile file)
    {
        file.Dim = Dim;
        file.DataType = 512;
        file.BitPix = 16;
        file.Data = VoxelBytes.Encode(512, [.. Enumerable.Range(0, 140)], false);
        return file;
    }

    /// <summary>Every voxel's place relative to the centre, from its display index, spacing and the box's turn, against the file's transform.</summary>
    private static void AssertPlaced(VolumeData volume, Matrix4x4 voxelToScanner)
    {
        var displayIndexOf = new Dictionary<ushort, Vector3>();
        for (int z = 0; z < volume.Depth; z++)
            for (int y = 0; y < volume.Height; y++)
                for (int x = 0; x < volume.Width; x++)
                    displayIndexOf[volume[x, y, z]] = new Vector3(x, y, z);
        var displayCentre = (new Vector3(volume.Width, volume.Height, volume.Depth) - Vector3.One) / 2;
        var storedCentre = new Vector3(3, 4, 6) / 2;
        for (int k = 0; k < 7; k++)
            for (int j = 0; j < 5; j++)
                for (int i = 0; i < 4; i++)
                {
                    var scanner = Apply(voxelToScanner, new Vector3(i, j, k) - storedCentre);
                    var expected = new Vector3(-scanner.X, scanner.Z, -scanner.Y);
                    var index = displayIndexOf[(ushort)MathF.Round((i + 4 * j + 20 * k) * (ushort.MaxValue / 139f))];
                    var actual = Vector3.Transform((index - displayCentre) * volume.Spacing, volume.Orientation);
                    Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"stored ({i}, {j}, {k}) should be at {expected}, is at {actual}");
                }
    }

    /// <summary>A column-vector rotation about a scanner-frame axis.</summary>
    private static Matrix4x4 Rotation(Vector3 axis, float degrees) => Matrix4x4.Transpose(Matrix4x4.CreateFromAxisAngle(axis, degrees * MathF.PI / 180f));

    private static Vector3 Apply(Matrix4x4 m, Vector3 v) => new(
        m[0, 0] * v.X + m[0, 1] * v.Y + m[0, 2] * v.Z,
        m[1, 0] * v.X + m[1, 1] * v.Y + m[1, 2] * v.Z,
        m[2, 0] * v.X + m[2, 1] * v.Y + m[2, 2] * v.Z);

    private static float[] Srow(Matrix4x4 m) => [m[0, 0], m[0, 1], m[0, 2], 0, m[1, 0], m[1, 1], m[1, 2], 0, m[2, 0], m[2, 1], m[2, 2], 0];
}
