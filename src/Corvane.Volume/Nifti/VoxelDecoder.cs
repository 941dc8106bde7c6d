/*
 * Decodes voxel bytes to floats in file order, one loop per datatype, applying slope and intercept
 * to each. NiftiReader passes exactly DataLength bytes; a shorter span would throw partway. The
 * result goes to VolumeNormaliser, which reorders it.
 */
using System.Buffers.Binary;

namespace Corvane.Volume.Nifti;

/// <summary>Turns the stored voxel bytes into values in the file's units (scaled by scl_slope and scl_inter).</summary>
internal static class VoxelDecoder
{
    public static float[] Decode(ReadOnlySpan<byte> data, NiftiHeader header)
    {
        var values = new float[header.VoxelCount];
        float slope = header.Slope, intercept = header.Intercept;
        bool big = header.BigEndian;
        switch (header.DataType)
        {
            // Single-byte types have no byte order, so the flag is not consulted.
            case NiftiDataType.UInt8:
                for (int n = 0; n < values.Length; n++) values[n] = data[n] * slope + intercept;
                break;
            case NiftiDataType.Int8:
                // The cast restores the sign: byte 0xFF counts as -1, not 255.
                for (int n = 0; n < values.Length; n++) values[n] = (sbyte)data[n] * slope + intercept;
                break;
            case NiftiDataType.Int16:
                for (int n = 0; n < values.Length; n++)
                {
                    var b = data.Slice(2 * n, 2);
                    // Bytes 00 01 are 1 in big-endian order and 256 in little-endian.
                    values[n] = (big ? BinaryPrimitives.ReadInt16BigEndian(b) : BinaryPrimitives.ReadInt16LittleEndian(b)) * slope + intercept;
                }
                break;
            case NiftiDataType.UInt16:
                for (int n = 0; n < values.Length; n++)
                {
                    var b = data.Slice(2 * n, 2);
                    values[n] = (big ? BinaryPrimitives.ReadUInt16BigEndian(b) : BinaryPrimitives.ReadUInt16LittleEndian(b)) * slope + intercept;
                }
                break;
            case NiftiDataType.Float32:
                for (int n = 0; n < values.Length; n++)
                {
                    var b = data.Slice(4 * n, 4);
                    // NaN and infinities pass through here; the normaliser leaves them out of the
                    // range and shows them as 0.
                    values[n] = (big ? BinaryPrimitives.ReadSingleBigEndian(b) : BinaryPrimitives.ReadSingleLittleEndian(b)) * slope + intercept;
                }
                break;
            // Parse admits only the types above, so this is reached only by a header built another
            // way or a new enum member without a loop.
            default:
                throw new ArgumentOutOfRangeException(nameof(header), header.DataType, "No decoder for this datatype.");
        }
        return values;
    }
}
