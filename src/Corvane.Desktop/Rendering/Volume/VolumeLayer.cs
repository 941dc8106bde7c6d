using Raylib_cs;

namespace Corvane.Desktop.Rendering.Volume;

/// <summary>
/// A target the volumes of one view are ray-cast into before they are put on the view: a colour texture
/// (premultiplied, filtered when the layer is smaller than the view) and a depth texture of what they show.
/// </summary>
internal sealed class VolumeLayer : IDisposable
{
    private VolumeLayer(uint framebuffer, uint colour, uint depth, int width, int height)
    {
        Framebuffer = framebuffer;
        Colour = colour;
        Depth = depth;
        Width = width;
        Height = height;
    }

    public uint Framebuffer { get; }
    public uint Colour { get; }
    public uint Depth { get; }
    public int Width { get; }
    public int Height { get; }

    public static VolumeLayer Create(int width, int height)
    {
        uint framebuffer = Rlgl.LoadFramebuffer();
        unsafe
        {
            uint colour = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
            uint depth = Rlgl.LoadTextureDepth(width, height, false);
            Rlgl.FramebufferAttach(framebuffer, colour, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
            Rlgl.FramebufferAttach(framebuffer, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
            if (!Rlgl.FramebufferComplete(framebuffer))
            {
                Rlgl.UnloadFramebuffer(framebuffer);
                Rlgl.UnloadTexture(colour);
                throw new InvalidOperationException("The GL cannot render the volume into a texture with a depth texture.");
            }
            var layer = new VolumeLayer(framebuffer, colour, depth, width, height);
            var texture = new Texture2D { Id = colour, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
            var depthTexture = new Texture2D { Id = depth, Width = width, Height = height, Mipmaps = 1 };
            Raylib.SetTextureFilter(depthTexture, TextureFilter.Point);
            Raylib.SetTextureWrap(depthTexture, TextureWrap.Clamp);
            return layer;
        }
    }

    /// <summary>Makes the layer the framebuffer drawn into, cleared to nothing at the far plane.</summary>
    public void Begin()
    {
        Rlgl.EnableFramebuffer(Framebuffer);
        Rlgl.Viewport(0, 0, Width, Height);
        Rlgl.ClearColor(0, 0, 0, 0);
        Rlgl.ClearScreenBuffers();
    }

    public void Dispose()
    {
        // Unloading the framebuffer deletes its depth attachment, not its colour.
        Rlgl.UnloadFramebuffer(Framebuffer);
        Rlgl.UnloadTexture(Colour);
    }
}
