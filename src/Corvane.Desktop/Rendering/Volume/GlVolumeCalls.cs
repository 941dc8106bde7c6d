using System.Runtime.InteropServices;
using Raylib_cs;

namespace Corvane.Desktop.Rendering.Volume;

/// <summary>
/// The few OpenGL calls 3D textures and depth copies need, which raylib does not wrap: taken from the GL function pointers
/// raylib's own loader filled in, so they act on raylib's context. Only valid once the window is open.
/// </summary>
internal static unsafe class GlVolumeCalls
{
    private const int Texture3D = 0x806F, TextureMinFilter = 0x2801, TextureMagFilter = 0x2800, Linear = 0x2601;
    private const int TextureWrapS = 0x2802, TextureWrapT = 0x2803, TextureWrapR = 0x8072, ClampToEdge = 0x812F;
    private const int UnpackAlignment = 0x0CF5, Texture0 = 0x84C0, Texture2D = 0x0DE1;

    public const int R8 = 0x8229, R16 = 0x822A, Red = 0x1903, UnsignedShort = 0x1403;
    public const int Rgba8 = 0x8058, Rgba = 0x1908, UnsignedByte = 0x1401;

    private static readonly delegate* unmanaged<int, int, int, int, int, int, int, int, int, void*, void> TexImage3D;
    private static readonly delegate* unmanaged<int, uint*, void> GenTextures;
    private static readonly delegate* unmanaged<int, uint*, void> DeleteTextures;
    private static readonly delegate* unmanaged<int, uint, void> BindTexture;
    private static readonly delegate* unmanaged<int, int, int, void> TexParameteri;
    private static readonly delegate* unmanaged<int, void> ActiveTexture;
    private static readonly delegate* unmanaged<int, int, void> PixelStorei;
    private static readonly delegate* unmanaged<int, int, int, int, int, int, int, int, void> CopyTexSubImage2D;

    static GlVolumeCalls()
    {
        var raylib = NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null);
        TexImage3D = (delegate* unmanaged<int, int, int, int, int, int, int, int, int, void*, void>)Pointer(raylib, "glTexImage3D");
        GenTextures = (delegate* unmanaged<int, uint*, void>)Pointer(raylib, "glGenTextures");
        DeleteTextures = (delegate* unmanaged<int, uint*, void>)Pointer(raylib, "glDeleteTextures");
        BindTexture = (delegate* unmanaged<int, uint, void>)Pointer(raylib, "glBindTexture");
        TexParameteri = (delegate* unmanaged<int, int, int, void>)Pointer(raylib, "glTexParameteri");
        ActiveTexture = (delegate* unmanaged<int, void>)Pointer(raylib, "glActiveTexture");
        PixelStorei = (delegate* unmanaged<int, int, void>)Pointer(raylib, "glPixelStorei");
        CopyTexSubImage2D = (delegate* unmanaged<int, int, int, int, int, int, int, int, void>)Pointer(raylib, "glCopyTexSubImage2D");
    }

    /// <summary>Uploads a linearly filtered, edge-clamped 3D texture and returns its name.</summary>
    public static uint Create<T>(ReadOnlySpan<T> voxels, int width, int height, int depth, int internalFormat, int format, int type) where T : unmanaged
    {
        uint texture;
        GenTextures(1, &texture);
        BindTexture(Texture3D, texture);
        PixelStorei(UnpackAlignment, 1);
        fixed (T* data = voxels) TexImage3D(Texture3D, 0, internalFormat, width, height, depth, 0, format, type, data);
        TexParameteri(Texture3D, TextureMinFilter, Linear);
        TexParameteri(Texture3D, TextureMagFilter, Linear);
        TexParameteri(Texture3D, TextureWrapS, ClampToEdge);
        TexParameteri(Texture3D, TextureWrapT, ClampToEdge);
        TexParameteri(Texture3D, TextureWrapR, ClampToEdge);
        PixelStorei(UnpackAlignment, 4);
        BindTexture(Texture3D, 0);
        return texture;
    }

    /// <summary>Binds a 3D texture to a texture unit (0 is raylib's own) and leaves unit 0 active again.</summary>
    public static void Bind(int unit, uint texture)
    {
        ActiveTexture(Texture0 + unit);
        BindTexture(Texture3D, texture);
        ActiveTexture(Texture0);
    }

    public static void Delete(uint texture) => DeleteTextures(1, &texture);

    /// <summary>Binds a 2D texture to a texture unit and leaves unit 0 active again.</summary>
    public static void Bind2D(int unit, uint texture)
    {
        ActiveTexture(Texture0 + unit);
        BindTexture(Texture2D, texture);
        ActiveTexture(Texture0);
    }

    /// <summary>Copies the depth buffer of the framebuffer being drawn into a depth texture of the same size.</summary>
    public static void CopyDepth(uint depthTexture, int width, int height)
    {
        BindTexture(Texture2D, depthTexture);
        CopyTexSubImage2D(Texture2D, 0, 0, 0, 0, 0, width, height);
        BindTexture(Texture2D, 0);
    }

    // glad keeps each GL entry point in a global named glad_<name>, filled when raylib opened the window.
    private static IntPtr Pointer(IntPtr library, string name)
    {
        var slot = NativeLibrary.GetExport(library, "glad_" + name);
        var function = Marshal.ReadIntPtr(slot);
        return function != IntPtr.Zero ? function : throw new InvalidOperationException($"The GL function {name} is not available (is the window open?).");
    }
}
