using System.Numerics;

namespace Corvane.Volume.Nifti;

/// <summary>
/// How the voxel axes i, j, k of a file become the display axes: each voxel axis goes to the display axis
/// nearest its direction in the scanner's frame (right, anterior, superior), reversed where needed, so a head
/// stands upright and faces the viewer. Oblique files are taken by their nearest axes.
/// </summary>
public readonly record struct DisplayAxes(int[] DisplayAxisOf, bool[] Reversed)
{
    // Scanner right, anterior, superior → display: the viewer's left (the person faces the viewer), towards the viewer, up.
    private static readonly (int Axis, bool Reversed)[] ScannerToDisplay = [(0, true), (2, true), (1, false)];

    public static DisplayAxes From(Matrix4x4 voxelAxes)
    {
        var displayAxis = new int[3];
        var reversed = new bool[3];
        var used = new bool[3];
        for (int voxel = 0; voxel < 3; voxel++)
        {
            int scanner = 0;
            for (int row = 1; row < 3; row++)
                if (MathF.Abs(voxelAxes[row, voxel]) > MathF.Abs(voxelAxes[scanner, voxel])) scanner = row;
            if (used[scanner] || voxelAxes[scanner, voxel] == 0f) return From(Matrix4x4.Identity); // degenerate: keep the voxel axes
            used[scanner] = true;
            var (axis, flip) = ScannerToDisplay[scanner];
            displayAxis[voxel] = axis;
            reversed[voxel] = flip ^ (voxelAxes[scanner, voxel] < 0f);
        }
        return new DisplayAxes(displayAxis, reversed);
    }
}
