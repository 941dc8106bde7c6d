/*
 * Turns a value into a type byte followed by its payload, and back again. Write picks the tag from
 * the runtime type and Read rebuilds the value from that tag, while Skip walks the same bytes
 * without building anything, as RpcBody and StreamEntry do to check arguments and items. The
 * switches must agree: a new kind needs a ValueTag, a case in Write, Skip and ReadUnchecked, and a
 * place in IsSupported; an array kind also needs a case in AreEqual, whose fallback would compare
 * arrays by reference. No state is kept here, as the caller's reader or writer carries the
 * position.
 */
using System.Numerics;

namespace Corvane.Relay.Protocol;

/// <summary>
/// Writes and reads tagged values: text, bytes, 32- and 64-bit integers, floats, doubles, booleans, vectors,
/// quaternions, arrays of the scalar kinds and arrays of byte arrays, and null.
/// </summary>
internal static class ValueCodec
{
    /// <summary>Whether <paramref name="value"/> is of a kind the wire carries.</summary>
    public static bool IsSupported(object? value) => value is null or string or byte[] or int or long or float
        or double or bool or Vector3 or Quaternion or string[] or int[] or long[] or float[] or double[] or bool[]
        or byte[][];

    /// <summary>
    /// An unsupported type throws before anything is written. A null entry inside a string[] or
    /// byte[][] throws only after the tag, the count and the earlier entries went into the writer,
    /// so a caller that catches the exception must discard that partial value.
    /// </summary>
    public static void Write(PacketWriter w, object? value)
    {
        switch (value)
        {
            case null: w.Byte((byte)ValueTag.Null); break;
            case string s: w.Byte((byte)ValueTag.String); w.String(s); break;
            case byte[] b: w.Byte((byte)ValueTag.Bytes); w.Bytes(b); break;
            case int i: w.Byte((byte)ValueTag.Int); w.Int32(i); break;
            case long l: w.Byte((byte)ValueTag.Long); w.Int64(l); break;
            case float f: w.Byte((byte)ValueTag.Float); w.Single(f); break;
            case double d: w.Byte((byte)ValueTag.Double); w.Double(d); break;
            case bool b: w.Byte((byte)ValueTag.Bool); w.Bool(b); break;
            case Vector3 v: w.Byte((byte)ValueTag.Vector3); w.Vector3(v); break;
            case Quaternion q: w.Byte((byte)ValueTag.Quaternion); w.Quaternion(q); break;
            case string[] a:
                w.Byte((byte)ValueTag.StringArray); w.Count(a.Length);
                foreach (var s in a) w.String(s ?? throw new ArgumentException("a text array holds a null entry"));
                break;
            // Elements carry no tag of their own: { 7, 8, 9 } becomes tag 11, a count of 3 and
            // three 4-byte integers.
            case int[] a: w.Byte((byte)ValueTag.IntArray); w.Count(a.Length); foreach (var x in a) w.Int32(x); break;
            case long[] a: w.Byte((byte)ValueTag.LongArray); w.Count(a.Length); foreach (var x in a) w.Int64(x); break;
            case float[] a: w.Byte((byte)ValueTag.FloatArray); w.Count(a.Length); foreach (var x in a) w.Single(x); break;
            case double[] a: w.Byte((byte)ValueTag.DoubleArray); w.Count(a.Length); foreach (var x in a) w.Double(x); break;
            case bool[] a: w.Byte((byte)ValueTag.BoolArray); w.Count(a.Length); foreach (var x in a) w.Bool(x); break;
            case byte[][] a:
                w.Byte((byte)ValueTag.BytesArray); w.Count(a.Length);
                foreach (var b in a) w.Bytes(b ?? throw new ArgumentException("a byte-array array holds a null entry"));
                break;
            default:
                // Null was taken by the first case, so there is an object here to name the type
                // of.
                throw new ArgumentException($"values of type {value.GetType().Name} cannot be sent");
        }
    }

    /// <summary>Reads one value whose encoding takes at most <paramref name="maxBytes"/>.</summary>
    public static object? Read(ref PacketReader r, int maxBytes)
    {
        // Taken before the tag is read, so the tag and any count are part of the measured size;
        // even a null value takes one byte.
        int start = r.Position;
        // The budget stops an oversized text or byte value before it is built. Arrays are capped
        // by the bytes left in the reader instead, and meet maxBytes in the check below.
        object? value = ReadUnchecked(ref r, Math.Min(maxBytes, r.Remaining));
        if (r.Position - start > maxBytes) throw new ProtocolException($"a value of {r.Position - start} bytes is above the limit of {maxBytes}");
        return value;
    }

    /// <summary>Checks one value without building it, so a relay can forward it untouched.</summary>
    public static void Skip(ref PacketReader r, int maxBytes)
    {
        int start = r.Position;
        var tag = (ValueTag)r.Byte();
        // Computed after the tag byte, so it covers at most what is left for the payload. It caps
        // lengths and counts early; the check after the switch decides on the whole value.
        int budget = Math.Min(maxBytes, r.Remaining);
        switch (tag)
        {
            case ValueTag.Null: break;
            case ValueTag.String: r.SkipString(budget, "text value"); break;
            case ValueTag.Bytes: r.Skip(r.Count(budget, "byte value")); break;
            case ValueTag.Int or ValueTag.Float: r.Skip(4); break;
            case ValueTag.Long or ValueTag.Double: r.Skip(8); break;
            // Goes through the same reader call as ReadUnchecked, so both paths accept the same
            // boolean bytes.
            case ValueTag.Bool: r.Bool(); break;
            // Three 4-byte floats; the quaternion below has four. These sizes must match what
            // Write puts out.
            case ValueTag.Vector3: r.Skip(12); break;
            case ValueTag.Quaternion: r.Skip(16); break;
            case ValueTag.StringArray:
                // Each entry takes at least its length prefix, so a count above the budget could
                // not fit. Entries are capped only by the bytes left; their sum is checked after
                // the switch.
                for (int i = r.Count(budget, "text array"); i > 0; i--) r.SkipString(r.Remaining, "text array entry");
                break;
            // Dividing first keeps the product within the budget, so it cannot overflow. With a
            // limit of 460 and enough input, 115 integers pass the count cap, but their 460 bytes
            // plus tag and count then fail the final check.
            case ValueTag.IntArray or ValueTag.FloatArray: r.Skip(4 * r.Count(budget / 4, "number array")); break;
            case ValueTag.LongArray or ValueTag.DoubleArray: r.Skip(8 * r.Count(budget / 8, "number array")); break;
            case ValueTag.BoolArray:
                for (int i = r.Count(budget, "boolean array"); i > 0; i--) r.Bool();
                break;
            case ValueTag.BytesArray:
                for (int i = r.Count(budget, "byte-array array"); i > 0; i--) r.Skip(r.Count(r.Remaining, "byte-array entry"));
                break;
            default: throw new ProtocolException($"unknown value type {(byte)tag}");
        }
        if (r.Position - start > maxBytes) throw new ProtocolException($"a value of {r.Position - start} bytes is above the limit of {maxBytes}");
    }

    /// <summary>Values are equal when of the same kind and content; arrays compare element by element.</summary>
    public static bool AreEqual(object? a, object? b) => (a, b) switch
    {
        (null, null) => true,
        (null, _) or (_, null) => false,
        (byte[] x, byte[] y) => x.AsSpan().SequenceEqual(y),
        (string[] x, string[] y) => x.AsSpan().SequenceEqual(y),
        (int[] x, int[] y) => x.AsSpan().SequenceEqual(y),
        (long[] x, long[] y) => x.AsSpan().SequenceEqual(y),
        (float[] x, float[] y) => x.AsSpan().SequenceEqual(y),
        (double[] x, double[] y) => x.AsSpan().SequenceEqual(y),
        (bool[] x, bool[] y) => x.AsSpan().SequenceEqual(y),
        (byte[][] x, byte[][] y) => x.Length == y.Length && x.Zip(y).All(p => p.First.AsSpan().SequenceEqual(p.Second)),
        _ => a.GetType() == b.GetType() && a.Equals(b),
    };

    /// <summary>
    /// Does not enforce the size limit on the whole value, which is why Read wraps it and measures
    /// afterwards.
    /// </summary>
    private static object? ReadUnchecked(ref PacketReader r, int budget)
    {
        var tag = (ValueTag)r.Byte();
        switch (tag)
        {
            case ValueTag.Null: return null;
            case ValueTag.String: return r.String(budget, "text value");
            case ValueTag.Bytes: return r.Bytes(budget, "byte value");
            case ValueTag.Int: return r.Int32();
            case ValueTag.Long: return r.Int64();
            case ValueTag.Float: return r.Single();
            case ValueTag.Double: return r.Double();
            case ValueTag.Bool: return r.Bool();
            case ValueTag.Vector3: return r.Vector3();
            case ValueTag.Quaternion: return r.Quaternion();
            case ValueTag.StringArray:
            {
                // The count is capped by the bytes left before the array is allocated, so a short
                // message cannot claim a huge array.
                var a = new string[r.Count(r.Remaining, "text array")];
                for (int i = 0; i < a.Length; i++) a[i] = r.String(r.Remaining, "text array entry");
                return a;
            }
            case ValueTag.IntArray:
            {
                // Four bytes an element: with 40 bytes left, the cap is 10 elements.
                var a = new int[r.Count(r.Remaining / 4, "number array")];
                for (int i = 0; i < a.Length; i++) a[i] = r.Int32();
                return a;
            }
            case ValueTag.LongArray:
            {
                var a = new long[r.Count(r.Remaining / 8, "number array")];
                for (int i = 0; i < a.Length; i++) a[i] = r.Int64();
                return a;
            }
            case ValueTag.FloatArray:
            {
                var a = new float[r.Count(r.Remaining / 4, "number array")];
                for (int i = 0; i < a.Length; i++) a[i] = r.Single();
                return a;
            }
            case ValueTag.DoubleArray:
            {
                var a = new double[r.Count(r.Remaining / 8, "number array")];
                for (int i = 0; i < a.Length; i++) a[i] = r.Double();
                return a;
            }
            case ValueTag.BoolArray:
            {
                var a = new bool[r.Count(r.Remaining, "boolean array")];
                for (int i = 0; i < a.Length; i++) a[i] = r.Bool();
                return a;
            }
            case ValueTag.BytesArray:
            {
                // Sets only the outer length; each inner array is null until the loop reads it.
                var a = new byte[r.Count(r.Remaining, "byte-array array")][];
                for (int i = 0; i < a.Length; i++) a[i] = r.Bytes(r.Remaining, "byte-array entry");
                return a;
            }
            // Casting a byte to the enum never fails, so an undefined tag such as 17 ends up here.
            default: throw new ProtocolException($"unknown value type {(byte)tag}");
        }
    }
}
