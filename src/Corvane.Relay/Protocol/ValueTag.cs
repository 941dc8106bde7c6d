namespace Corvane.Relay.Protocol;

/// <summary>The type byte in front of every value: property values, call arguments and stream items.</summary>
internal enum ValueTag : byte
{
    Null = 0,
    String = 1,
    Bytes = 2,
    Int = 3,
    Long = 4,
    Float = 5,
    Double = 6,
    Bool = 7,
    Vector3 = 8,
    Quaternion = 9,
    StringArray = 10,
    IntArray = 11,
    LongArray = 12,
    FloatArray = 13,
    DoubleArray = 14,
    BoolArray = 15,
    BytesArray = 16,
}
