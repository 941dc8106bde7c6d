using System.Runtime.InteropServices;
using Raylib_cs;

namespace Corvane.Desktop.Rendering;

/// <summary>
/// GL entry points that raylib does not wrap, taken from the function pointers raylib's own loader filled in when the
/// window opened, so the calls act on raylib's context. glad keeps each one in a global named glad_&lt;name&gt;.
/// </summary>
internal static class GlEntryPoints
{
    private static readonly Lazy<IntPtr> Library = new(() => NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null));

    /// <summary>The entry point, or zero where the window's GL does not give it (or the window is not open yet).</summary>
    public static IntPtr Find(string name) =>
        NativeLibrary.TryGetExport(Library.Value, "glad_" + name, out var slot) ? Marshal.ReadIntPtr(slot) : IntPtr.Zero;

    /// <summary>The entry point, which the renderer cannot do without.</summary>
    public static IntPtr Require(string name) =>
        Find(name) is var function && function != IntPtr.Zero
            ? function
            : throw new InvalidOperationException($"The GL function {name} is not available (is the window open?).");
}
