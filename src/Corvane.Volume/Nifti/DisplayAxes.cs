using System.Numerics;

namespace Corvane.Volume.Nifti;

/// <summary>
/// How the voxel axes i, j, k of a file become the display axes (x right, y up, z away from a viewer the scanned
/// person faces): each voxel axis goes to the display axis nearest its direction, reversed where needed, so a
/// head stands upright and faces the viewer; what is left over — the turn of an oblique scan — is
/// <see cref="Orientation"/>, the rotation that turns the display-ordered box into its true place.
/// </summary>
public readonly record struct DisplayAxes(int[] DisplayAxisOf, bool[] Reversed, Quaternion Orientation)
{
    /// <summary>Scanner right, anterior, superior → display: the viewer's left (the person faces the viewer), towards the viewer, up.</summary>
    private static readonly Matrix4x4 ScannerToDisplay = new(
        -1, 0, 0, 0,
        0, 0, 1, 0,
        0, -1, 0, 0,
        0, 0, 0, 1);

    public static DisplayAxes From(SpatialTransform transform)
    {
        // Every voxel axis's direction in the display frame (column-vector form: column a is axis a).
        var directions = ScannerToDisplay * Normalised(transform.VoxelToScanner);
        var displayAxis = NearestAxes(directions);
        var reversed = new bool[3];
        for (int a = 0; a < 3; a++) reversed[a] = directions[displayAxis[a], a] < 0f;
        var turn = Residual(directions, displayAxis, reversed);
        if (turn.GetDeterminant() < 0f)
        {
            // Only a mirror would be left: reverse the voxel axis that lies least along its display axis instead.
            int weakest = Enumerable.Range(0, 3).MinBy(a => MathF.Abs(directions[displayAxis[a], a]));
            reversed[weakest] = !reversed[weakest];
            turn = Residual(directions, displayAxis, reversed);
        }
        return new DisplayAxes(displayAxis, reversed, ToQuaternion(Orthonormalised(turn)));
    }

    /// <summary>Each voxel axis's display axis, the strongest pairing first, so every display axis is taken once.</summary>
    private static int[] NearestAxes(Matrix4x4 directions)
    {
        var displayAxis = new[] { -1, -1, -1 };
        var taken = new bool[3];
        for (int round = 0; round < 3; round++)
        {
            (int Voxel, int Display) best = (-1, -1);
            float strongest = -1f;
            for (int voxel = 0; voxel < 3; voxel++)
                for (int display = 0; display < 3; display++)
                    if (displayAxis[voxel] < 0 && !taken[display] && MathF.Abs(directions[display, voxel]) > strongest)
                        (strongest, best) = (MathF.Abs(directions[display, voxel]), (voxel, display));
            displayAxis[best.Voxel] = best.Display;
            taken[best.Display] = true;
        }
        return displayAxis;
    }

    /// <summary>The matrix whose column d is the true display-frame direction of display-ordered axis d.</summary>
    private static Matrix4x4 Residual(Matrix4x4 directions, int[] displayAxis, bool[] reversed)
    {
        var turn = Matrix4x4.Identity;
        for (int a = 0; a < 3; a++)
            for (int row = 0; row < 3; row++)
                turn[row, displayAxis[a]] = reversed[a] ? -directions[row, a] : directions[row, a];
        return turn;
    }

    private static Matrix4x4 Normalised(Matrix4x4 m)
    {
        for (int column = 0; column < 3; column++)
        {
            float length = new Vector3(m[0, column], m[1, column], m[2, column]).Length();
            for (int row = 0; row < 3; row++) m[row, column] /= length;
        }
        return m;
    }

    /// <summary>The nearest rotation to a matrix whose columns may lean (an sform with shear): Gram–Schmidt from x, then y.</summary>
    private static Matrix4x4 Orthonormalised(Matrix4x4 m)
    {
        var x = Vector3.Normalize(new Vector3(m[0, 0], m[1, 0], m[2, 0]));
        var y = new Vector3(m[0, 1], m[1, 1], m[2, 1]);
        y = Vector3.Normalize(y - Vector3.Dot(y, x) * x);
        var z = Vector3.Cross(x, y);
        var r = Matrix4x4.Identity;
        for (int row = 0; row < 3; row++)
        {
            r[row, 0] = x[row];
            r[row, 1] = y[row];
            r[row, 2] = z[row];
        }
        return r;
    }

    /// <summary>The quaternion of a column-vector rotation matrix (System.Numerics works with row vectors).</summary>
    private static Quaternion ToQuaternion(Matrix4x4 rotation) => Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(Matrix4x4.Transpose(rotation)));
}
