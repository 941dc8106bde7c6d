namespace Corvane.Volume.Nifti;

/// <summary>The NIfTI voxel types, by their datatype code. Every one but the 1-bit binary type is read.</summary>
public enum NiftiDataType : short
{
    Binary = 1,
    UInt8 = 2,
    Int16 = 4,
    Int32 = 8,
    Float32 = 16,
    Complex64 = 32,
    Float64 = 64,
    Rgb24 = 128,
    Int8 = 256,
    UInt16 = 512,
    UInt32 = 768,
    Int64 = 1024,
    UInt64 = 1280,
    Float128 = 1536,
    Complex128 = 1792,
    Complex256 = 2048,
    Rgba32 = 2304,
}

internal static class NiftiDataTypes
{
    public static int BitsPerVoxel(NiftiDataType type) => type switch
    {
        NiftiDataType.Binary => 1,
        NiftiDataType.UInt8 or NiftiDataType.Int8 => 8,
        NiftiDataType.Int16 or NiftiDataType.UInt16 => 16,
        NiftiDataType.Rgb24 => 24,
        NiftiDataType.Int32 or NiftiDataType.UInt32 or NiftiDataType.Float32 or NiftiDataType.Rgba32 => 32,
        NiftiDataType.Int64 or NiftiDataType.UInt64 or NiftiDataType.Float64 or NiftiDataType.Complex64 => 64,
        NiftiDataType.Float128 or NiftiDataType.Complex128 => 128,
        NiftiDataType.Complex256 => 256,
        _ => 0,
    };

    /// <summary>Whether the reader decodes the type; the binary type's bit order is not fixed by the format, so it is not.</summary>
    public static bool IsReadable(short code) => Enum.IsDefined((NiftiDataType)code) && (NiftiDataType)code != NiftiDataType.Binary;

    /// <summary>Whether every value of the type fits 8 bits a voxel without loss.</summary>
    public static bool IsEightBit(NiftiDataType type) => type is NiftiDataType.UInt8 or NiftiDataType.Int8;
}
