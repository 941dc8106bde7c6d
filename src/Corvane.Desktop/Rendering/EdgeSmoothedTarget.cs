using System.Numerics;
using Raylib_cs;

namespace Corvane.Desktop.Rendering;

/// <summary>
/// A render texture drawn onto the window with its geometry's edges smoothed. Drawing goes into a framebuffer
/// whose depth is a texture. The texture is put on the window by a pass (edge_smoothing.fs) that blends across
/// colour edges only where the depth is not a plane and copies every other pixel as it is: silhouettes and creases
/// come out smooth, while a panel, flat across its text, keeps every pixel as drawn. On a software GL this adds
/// about a fifth to the cost of drawing two views, where 4x multisampling them nearly doubles it. Where the GL cannot
/// give the depth texture or the shader, the texture is put on the window as drawn.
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
        if (_shader is not { } pass)
        {
            Raylib.DrawTextureRec(texture, source, position, Color.White);
            return;
        }

        // One pass copies the view and smooths its edges: a separate copy under a pass over the edges costs a whole
        // extra draw of the view on a software GL. What is batched so far is drawn first: drawing a batch lets go of
        // the textures bound for the next one.
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginShaderMode(pass);
        Raylib.SetShaderValueTexture(pass, _depthLocation, Target.Depth);
        // The pass finds its pixel from gl_FragCoord, which counts from the window framebuffer's bottom left (rlgl's
        // own framebuffer height is still the last render texture's here).
        var origin = new Vector2(position.X, Raylib.GetRenderHeight() - position.Y - texture.Height);
        Raylib.SetShaderValue(pass, _originLocation, origin, ShaderUniformDataType.Vec2);
        // The pass's pixels replace what is under them, alpha included.
        Rlgl.DisableColorBlend();
        Raylib.DrawTextureRec(texture, source, position, Color.White);
        Raylib.EndShaderMode();
        Rlgl.EnableColorBlend();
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
            // The pass samples between pixels along edges, and must not wrap around at the view's borders. It reads whole
            // texels elsewhere, so the filter is set once here rather than switched per frame (which costs on a software GL).
            Raylib.SetTextureWrap(target.Texture, TextureWrap.Clamp);
            Raylib.SetTextureWrap(target.Depth, TextureWrap.Clamp);
            Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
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
