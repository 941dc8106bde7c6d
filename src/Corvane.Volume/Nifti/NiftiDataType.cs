namespace Corvane.Volume.Nifti;

/// <summary>The NIfTI-1 voxel types the reader takes, by their datatype code, with their sizes in bits.</summary>
public enum NiftiDataType : short
{
    UInt8 = 2,
    Int16 = 4,
    Float32 = 16,
    Int8 = 256,
    UInt16 = 512,
}

internal static class NiftiDataTypes
{
    public static int BitsPerVoxel(NiftiDataType type) => type switch
    {
        NiftiDataType.UInt8 or NiftiDataType.Int8 => 8,
        NiftiDataType.Int16 or NiftiDataType.UInt16 => 16,
        NiftiDataType.Float32 => 32,
        _ => 0,
    };

    public static bool IsKnown(short code) => Enum.IsDefined((NiftiDataType)code);
}
