using System.Numerics;

namespace Corvane.Volume.Nifti;

/// <summary>Which of a header's transforms places the voxels in the scanner's frame.</summary>
public enum TransformSource
{
    /// <summary>sform_code is above 0: the srow affine, whose columns give each voxel axis's direction and length.</summary>
    Sform,
    /// <summary>sform_code is 0 and qform_code above 0: the quaternion's rotation, pixdim's voxel sizes and qfac's flip of k.</summary>
    Qform,
    /// <summary>Both codes are 0: pixdim's voxel sizes along the scanner's axes, as older files are read.</summary>
    Pixdim,
}

/// <summary>
/// Where a file's voxels sit in the scanner's frame (x right, y anterior, z superior; millimetres): the
/// columns of <see cref="VoxelToScanner"/> are the scanner-frame vectors of one step along i, j and k.
/// </summary>
public readonly record struct SpatialTransform(Matrix4x4 VoxelToScanner, TransformSource Source)
{
    /// <summary>The length of a step along voxel axis <paramref name="axis"/>: the voxel's size in millimetres.</summary>
    public float VoxelSize(int axis) => Column(axis).Length();

    public Vector3 Column(int axis) => new(VoxelToScanner[0, axis], VoxelToScanner[1, axis], VoxelToScanner[2, axis]);

    /// <summary>
    /// The transform a header documents, by the format's precedence: the sform when its code is set and it is a
    /// true transform, else the qform when its code is set, else pixdim alone. Null when the one chosen needs
    /// pixdim and a voxel size there is not a non-zero number (the caller says which).
    /// </summary>
    internal static SpatialTransform? From(NiftiFields fields)
    {
        if (fields.SformCode > 0 && Sform(fields.Srow) is { } sform) return new SpatialTransform(sform, TransformSource.Sform);
        for (int i = 1; i <= 3; i++)
            if (!double.IsFinite(fields.PixDim[i]) || fields.PixDim[i] == 0) return null;
        var size = new Vector3((float)Math.Abs(fields.PixDim[1]), (float)Math.Abs(fields.PixDim[2]), (float)Math.Abs(fields.PixDim[3]));
        if (fields.QformCode > 0 && Qform(fields.Quaternion, fields.PixDim[0]) is { } rotation)
            return new SpatialTransform(rotation * Matrix4x4.CreateScale(size), TransformSource.Qform); // scales R's columns
        return new SpatialTransform(Matrix4x4.CreateScale(size), TransformSource.Pixdim);
    }

    /// <summary>The srow affine's 3 × 3 part, or null when it is not finite or squashes a voxel axis flat.</summary>
    private static Matrix4x4? Sform(double[] srow)
    {
        var m = Matrix4x4.Identity;
        for (int row = 0; row < 3; row++)
            for (int column = 0; column < 3; column++)
                m[row, column] = (float)srow[4 * row + column];
        bool finite = srow.All(double.IsFinite);
        return finite && MathF.Abs(m.GetDeterminant()) > 1e-12f ? m : null;
    }

    /// <summary>
    /// The qform's rotation in column-vector form (a = √(1 − b² − c² − d²)), k reversed when qfac (pixdim[0]) is
    /// negative. Null when the quaternion is not finite.
    /// </summary>
    private static Matrix4x4? Qform(double[] bcd, double qfac)
    {
        if (!bcd.All(double.IsFinite)) return null;
        double b = bcd[0], c = bcd[1], d = bcd[2];
        double squares = b * b + c * c + d * d;
        double a = squares < 1 ? Math.Sqrt(1 - squares) : 0;
        var q = Quaternion.Normalize(new Quaternion((float)b, (float)c, (float)d, (float)a));
        var rotation = Matrix4x4.Transpose(Matrix4x4.CreateFromQuaternion(q));
        if (qfac < 0)
            for (int row = 0; row < 3; row++) rotation[row, 2] = -rotation[row, 2];
        return rotation;
    }
}
