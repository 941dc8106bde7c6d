using System.Numerics;
using Raylib_cs;

namespace Corvane.Desktop.Rendering;

/// <summary>
/// A render texture drawn onto the window with its geometry's edges smoothed. Drawing goes into a framebuffer
/// whose depth is a texture. When the texture is put on the window, a second pass (edge_smoothing.fs) over the same
/// rectangle blends across colour edges only where the depth is not a plane and discards every other pixel:
/// silhouettes and creases come out smooth, while a panel, flat across its text, keeps every pixel as drawn. On a
/// software GL this adds about a third to the cost of drawing two views, where 4x multisampling them nearly
/// doubles it. Where the GL cannot give the depth texture or the shader, the texture is put on the window as drawn.
/// </summary>
internal sealed class EdgeSmoothedTarget : IDisposable
{
    private readonly Shader? _shader;
    private readonly int _depthLocation, _originLocation;

    private EdgeSmoothedTarget(RenderTexture2D target, Shader? shader)
    {
        Target = target;
        _shader = shader;
        if (shader is not { } pass) return;
        _depthLocation = Raylib.GetShaderLocation(pass, "_Depth");
        _originLocation = Raylib.GetShaderLocation(pass, "_ViewOrigin");
        Raylib.SetShaderValue(pass, Raylib.GetShaderLocation(pass, "_TexelSize"),
            new Vector2(1f / target.Texture.Width, 1f / target.Texture.Height), ShaderUniformDataType.Vec2);
    }

    /// <summary>The render texture drawn into; its depth is a texture where edges are smoothed.</summary>
    public RenderTexture2D Target { get; }

    /// <summary>Whether edges are smoothed; false where the GL could not give the depth texture or the shader.</summary>
    public bool Smooths => _shader is not null;

    /// <summary>A render texture of this size, its edges smoothed where the GL allows.</summary>
    public static EdgeSmoothedTarget Create(int width, int height)
    {
        if (WithDepthTexture(width, height) is not { } target) return new EdgeSmoothedTarget(Raylib.LoadRenderTexture(width, height), null);
        var shader = Raylib.LoadShaderFromMemory(null, ShaderSources.Load("edge_smoothing.fs"));
        // A shader that does not compile comes back as raylib's default one, which would only copy the view again.
        bool compiled = Raylib.IsShaderValid(shader) && shader.Id != Rlgl.GetShaderIdDefault();
        return new EdgeSmoothedTarget(target, compiled ? shader : null);
    }

    /// <summary>Draws the texture upright with its top left corner at <paramref name="position"/> of the framebuffer being drawn, edges smoothed.</summary>
    public void Draw(Vector2 position)
    {
        var texture = Target.Texture;
        // Render textures are stored bottom-up: a negative height draws them upright.
        var source = new Rectangle(0, 0, texture.Width, -texture.Height);
        Raylib.DrawTextureRec(texture, source, position, Color.White);
        if (_shader is not { } pass) return;

        // The copy reads whole texels; only the pass blends between them, along edges.
        Rlgl.DrawRenderBatchActive();
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        Raylib.BeginShaderMode(pass);
        Raylib.SetShaderValueTexture(pass, _depthLocation, Target.Depth);
        // The pass finds its pixel from gl_FragCoord, which counts from the framebuffer's bottom left.
        var origin = new Vector2(position.X, Rlgl.GetFramebufferHeight() - position.Y - texture.Height);
        Raylib.SetShaderValue(pass, _originLocation, origin, ShaderUniformDataType.Vec2);
        // The smoothed pixels replace the copy's, alpha included.
        Rlgl.DisableColorBlend();
        Raylib.DrawTextureRec(texture, source, position, Color.White);
        Raylib.EndShaderMode();
        Rlgl.EnableColorBlend();
        Raylib.SetTextureFilter(texture, TextureFilter.Point);
    }

    /// <summary>A render texture whose depth is a texture, or none where the GL cannot make one complete.</summary>
    private static unsafe RenderTexture2D? WithDepthTexture(int width, int height)
    {
        uint framebuffer = Rlgl.LoadFramebuffer();
        if (framebuffer == 0) return null;
        uint color = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        uint depth = Rlgl.LoadTextureDepth(width, height, false);
        Rlgl.FramebufferAttach(framebuffer, color, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.FramebufferAttach(framebuffer, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        var target = new RenderTexture2D
        {
            Id = framebuffer,
            Texture = new Texture2D { Id = color, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
            Depth = new Texture2D { Id = depth, Width = width, Height = height, Mipmaps = 1 },
        };
        if (Rlgl.FramebufferComplete(framebuffer))
        {
            // The pass samples between pixels along edges, and must not wrap around at the view's borders.
            Raylib.SetTextureWrap(target.Texture, TextureWrap.Clamp);
            return target;
        }
        // Unloading the framebuffer deletes its depth attachment.
        Raylib.UnloadRenderTexture(target);
        return null;
    }

    public void Dispose()
    {
        if (_shader is { } pass) Raylib.UnloadShader(pass);
        Raylib.UnloadRenderTexture(Target);
    }
}
