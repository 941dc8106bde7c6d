namespace Corvane.Desktop.Rendering.Volume;

/// <summary>
/// The few OpenGL calls 3D textures and depth copies need, which raylib does not wrap (see <see cref="GlEntryPoints"/>).
/// Only valid once the window is open.
/// </summary>
internal static unsafe class GlVolumeCalls
{
    private const int Texture3D = 0x806F, TextureMinFilter = 0x2801, TextureMagFilter = 0x2800;
    private const int TextureWrapS = 0x2802, TextureWrapT = 0x2803, TextureWrapR = 0x8072, ClampToEdge = 0x812F;
    private const int UnpackAlignment = 0x0CF5, Texture0 = 0x84C0, Texture2D = 0x0DE1;

    public const int R8 = 0x8229, R16 = 0x822A, Red = 0x1903, UnsignedShort = 0x1403;
    private const int Linear = 0x2601;
    public const int Rgba8 = 0x8058, Rgba = 0x1908, UnsignedByte = 0x1401;

    private static readonly delegate* unmanaged<int, int, int, int, int, int, int, int, int, void*, void> TexImage3D;
    private static readonly delegate* unmanaged<int, uint*, void> GenTextures;
    private static readonly delegate* unmanaged<int, uint*, void> DeleteTextures;
    private static readonly delegate* unmanaged<int, uint, void> BindTexture;
    private static readonly delegate* unmanaged<int, int, int, void> TexParameteri;
    private static readonly delegate* unmanaged<int, void> ActiveTexture;
    private static readonly delegate* unmanaged<int, int, void> PixelStorei;
    private static readonly delegate* unmanaged<int, int, int, int, int, int, int, int, void> CopyTexSubImage2D;
    private static readonly delegate* unmanaged<int, void> DepthFuncCall;
    private static readonly delegate* unmanaged<void> FinishCall;

    public const int Less = 0x0201, LessOrEqual = 0x0203;

    static GlVolumeCalls()
    {
        TexImage3D = (delegate* unmanaged<int, int, int, int, int, int, int, int, int, void*, void>)GlEntryPoints.Require("glTexImage3D");
        GenTextures = (delegate* unmanaged<int, uint*, void>)GlEntryPoints.Require("glGenTextures");
        DeleteTextures = (delegate* unmanaged<int, uint*, void>)GlEntryPoints.Require("glDeleteTextures");
        BindTexture = (delegate* unmanaged<int, uint, void>)GlEntryPoints.Require("glBindTexture");
        TexParameteri = (delegate* unmanaged<int, int, int, void>)GlEntryPoints.Require("glTexParameteri");
        ActiveTexture = (delegate* unmanaged<int, void>)GlEntryPoints.Require("glActiveTexture");
        PixelStorei = (delegate* unmanaged<int, int, void>)GlEntryPoints.Require("glPixelStorei");
        CopyTexSubImage2D = (delegate* unmanaged<int, int, int, int, int, int, int, int, void>)GlEntryPoints.Require("glCopyTexSubImage2D");
        DepthFuncCall = (delegate* unmanaged<int, void>)GlEntryPoints.Require("glDepthFunc");
        FinishCall = (delegate* unmanaged<void>)GlEntryPoints.Require("glFinish");
    }

    /// <summary>Waits until every command given so far has been carried out.</summary>
    public static void Finish() => FinishCall();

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

    /// <summary>Sets the depth comparison (raylib's own is less-or-equal).</summary>
    public static void DepthFunc(int comparison) => DepthFuncCall(comparison);

    /// <summary>Copies the depth buffer of the framebuffer being drawn into a depth texture of the same size.</summary>
    public static void CopyDepth(uint depthTexture, int width, int height)
    {
        BindTexture(Texture2D, depthTexture);
        CopyTexSubImage2D(Texture2D, 0, 0, 0, 0, 0, width, height);
        BindTexture(Texture2D, 0);
    }
}
