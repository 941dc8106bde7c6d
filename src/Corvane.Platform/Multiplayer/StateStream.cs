using System.Numerics;

namespace Corvane.Platform.Multiplayer;

/// <summary>
/// One update of a view's state stream: written item by item on the owner, read in the same order on the
/// others. A read of the wrong type throws <see cref="InvalidCastException"/>; past the last item
/// <see cref="ReadNext"/> and <see cref="ReadString"/> give null and the other typed reads throw.
/// </summary>
public abstract class StateStream
{
    /// <summary>True on the owner, which writes; false on every other member, which reads.</summary>
    public abstract bool IsWriting { get; }

    public bool IsReading => !IsWriting;

    public abstract void Write(Vector3 value);
    public abstract void Write(Quaternion value);
    public abstract void Write(string? value);
    public abstract void Write(int value);
    public abstract void Write(long value);
    public abstract void Write(float value);
    public abstract void Write(double value);
    public abstract void Write(bool value);
    public abstract void Write(byte[] value);

    /// <summary>Writes any value the service carries (see <see cref="IMultiplayerService.SetRoomProperties"/>).</summary>
    public abstract void WriteNext(object? value);

    /// <summary>The next item, or null when there is none left.</summary>
    public abstract object? ReadNext();

    public Vector3 ReadVector3() => Read<Vector3>();
    public Quaternion ReadQuaternion() => Read<Quaternion>();
    public int ReadInt() => Read<int>();
    public long ReadLong() => Read<long>();
    public float ReadFloat() => Read<float>();
    public double ReadDouble() => Read<double>();
    public bool ReadBool() => Read<bool>();
    public string? ReadString() => (string?)ReadNext();
    public byte[]? ReadBytes() => (byte[]?)ReadNext();

    private T Read<T>() where T : struct => ReadNext() switch
    {
        T value => value,
        null => throw new InvalidCastException($"The stream has no more items; a {typeof(T).Name} was expected."),
        var other => throw new InvalidCastException($"The stream holds a {other.GetType().Name} where a {typeof(T).Name} was expected."),
    };
}
