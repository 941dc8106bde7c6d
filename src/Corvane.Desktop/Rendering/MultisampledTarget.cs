using Raylib_cs;

namespace Corvane.Desktop.Rendering;

/// <summary>
/// Multisampled drawing into a render texture: drawing goes into a framebuffer of several samples per pixel,
/// which is resolved into the texture at the end, so edges come out smooth. Raylib's render textures have one
/// sample; the multisampled framebuffer is made, and resolved, with GL calls raylib does not wrap. Where the GL offers no
/// multisampling (or its calls cannot be found) drawing goes straight into the texture, as before.
/// </summary>
internal sealed unsafe class MultisampledTarget : IDisposable
{
    /// <summary>Samples per pixel asked for; the GL may offer fewer.</summary>
    public const int RequestedSamples = 4;

    private const int GlRenderbuffer = 0x8D41;
    private const int GlFramebuffer = 0x8D40;
    private const int GlReadFramebuffer = 0x8CA8;
    private const int GlDrawFramebuffer = 0x8CA9;
    private const int GlColorAttachment0 = 0x8CE0;
    private const int GlDepthAttachment = 0x8D00;
    private const int GlRgba8 = 0x8058;
    private const int GlDepthComponent24 = 0x81A6;
    private const int GlMaxSamples = 0x8D57;
    private const int GlColorBufferBit = 0x4000;
    private const int GlNearest = 0x2600;

    private readonly uint _framebuffer;
    private readonly uint[] _renderbuffers;

    private MultisampledTarget(RenderTexture2D target, uint framebuffer, uint[] renderbuffers, int samples)
    {
        Target = target;
        _framebuffer = framebuffer;
        _renderbuffers = renderbuffers;
        Samples = samples;
    }

    /// <summary>The render texture the samples are resolved into.</summary>
    public RenderTexture2D Target { get; }

    /// <summary>What was drawn, to be read by others.</summary>
    public Texture2D Texture => Target.Texture;

    /// <summary>Samples per pixel: 1 where drawing goes straight into <see cref="Target"/>.</summary>
    public int Samples { get; }

    /// <summary>A render texture of this size, drawn into with multisampling where the GL offers it.</summary>
    public static MultisampledTarget Create(int width, int height)
    {
        var target = Raylib.LoadRenderTexture(width, height);
        var gl = GlCalls.Instance;
        if (gl is null) return new MultisampledTarget(target, 0, [], 1);
        int maxSamples = 0;
        gl.GetIntegerv(GlMaxSamples, &maxSamples);
        int samples = Math.Min(RequestedSamples, maxSamples);
        if (samples < 2) return new MultisampledTarget(target, 0, [], 1);

        uint framebuffer = Rlgl.LoadFramebuffer();
        var renderbuffers = new uint[2];
        fixed (uint* ids = renderbuffers) gl.GenRenderbuffers(2, ids);
        Rlgl.EnableFramebuffer(framebuffer);
        foreach (var (buffer, format, attachment) in new[] { (renderbuffers[0], GlRgba8, GlColorAttachment0), (renderbuffers[1], GlDepthComponent24, GlDepthAttachment) })
        {
            gl.BindRenderbuffer(GlRenderbuffer, buffer);
            gl.RenderbufferStorageMultisample(GlRenderbuffer, samples, format, width, height);
            gl.FramebufferRenderbuffer(GlFramebuffer, attachment, GlRenderbuffer, buffer);
        }
        gl.BindRenderbuffer(GlRenderbuffer, 0);
        bool complete = Rlgl.FramebufferComplete(framebuffer);
        Rlgl.DisableFramebuffer();
        if (complete) return new MultisampledTarget(target, framebuffer, renderbuffers, samples);

        Rlgl.UnloadFramebuffer(framebuffer);
        fixed (uint* ids = renderbuffers) gl.DeleteRenderbuffers(2, ids);
        return new MultisampledTarget(target, 0, [], 1);
    }

    /// <summary>Like <see cref="Raylib.BeginTextureMode"/> on <see cref="Target"/>, with the drawing going into the samples.</summary>
    public void Begin()
    {
        Raylib.BeginTextureMode(Target);
        if (_framebuffer != 0) Rlgl.EnableFramebuffer(_framebuffer);
    }

    /// <summary>Like <see cref="Raylib.EndTextureMode"/>: the samples are resolved into <see cref="Target"/>.</summary>
    public void End()
    {
        if (_framebuffer != 0)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.BindFramebuffer(GlReadFramebuffer, _framebuffer);
            Rlgl.BindFramebuffer(GlDrawFramebuffer, Target.Id);
            int width = Target.Texture.Width, height = Target.Texture.Height;
            GlCalls.Instance!.BlitFramebuffer(0, 0, width, height, 0, 0, width, height, GlColorBufferBit, GlNearest);
        }
        Raylib.EndTextureMode();
    }

    public void Dispose()
    {
        if (_framebuffer != 0)
        {
            Rlgl.UnloadFramebuffer(_framebuffer);
            fixed (uint* ids = _renderbuffers) GlCalls.Instance!.DeleteRenderbuffers(_renderbuffers.Length, ids);
        }
        Raylib.UnloadRenderTexture(Target);
    }

    /// <summary>The GL calls for multisampled renderbuffers (see <see cref="GlEntryPoints"/>).</summary>
    private sealed class GlCalls
    {
        public delegate* unmanaged<int, uint*, void> GenRenderbuffers;
        public delegate* unmanaged<int, uint*, void> DeleteRenderbuffers;
        public delegate* unmanaged<int, uint, void> BindRenderbuffer;
        public delegate* unmanaged<int, int, int, int, int, void> RenderbufferStorageMultisample;
        public delegate* unmanaged<int, int, int, uint, void> FramebufferRenderbuffer;
        public delegate* unmanaged<int, int*, void> GetIntegerv;
        public delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void> BlitFramebuffer;

        private static readonly Lazy<GlCalls?> Found = new(Find);

        /// <summary>The calls, or none where the window's GL library cannot give them.</summary>
        public static GlCalls? Instance => Found.Value;

        private static GlCalls? Find()
        {
            var calls = new GlCalls
            {
                GenRenderbuffers = (delegate* unmanaged<int, uint*, void>)GlEntryPoints.Find("glGenRenderbuffers"),
                DeleteRenderbuffers = (delegate* unmanaged<int, uint*, void>)GlEntryPoints.Find("glDeleteRenderbuffers"),
                BindRenderbuffer = (delegate* unmanaged<int, uint, void>)GlEntryPoints.Find("glBindRenderbuffer"),
                RenderbufferStorageMultisample = (delegate* unmanaged<int, int, int, int, int, void>)GlEntryPoints.Find("glRenderbufferStorageMultisample"),
                FramebufferRenderbuffer = (delegate* unmanaged<int, int, int, uint, void>)GlEntryPoints.Find("glFramebufferRenderbuffer"),
                GetIntegerv = (delegate* unmanaged<int, int*, void>)GlEntryPoints.Find("glGetIntegerv"),
                BlitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void>)GlEntryPoints.Find("glBlitFramebuffer"),
            };
            bool all = calls.GenRenderbuffers != null && calls.DeleteRenderbuffers != null && calls.BindRenderbuffer != null
                && calls.RenderbufferStorageMultisample != null && calls.FramebufferRenderbuffer != null && calls.GetIntegerv != null
                && calls.BlitFramebuffer != null;
            return all ? calls : null;
        }
    }
}
