using Corvane.Engine.UI;
using Raylib_cs;

namespace Corvane.Desktop.Ui;

/// <summary>
/// One render texture per canvas, painted before the views are drawn whenever the canvas changed, and released once its
/// canvas has not been painted for a while (destroyed or hidden).
/// </summary>
internal sealed class CanvasTextures(CanvasPainter painter) : IDisposable
{
    /// <summary>Longest side of a canvas texture in pixels.</summary>
    public const int MaxSide = 1024;
    private const float MaxPixelsPerUnit = 2f;
    private const int FramesKeptUnused = 60;
    private const int GlOne = 1;
    private const int GlSrcAlpha = 0x0302;
    private const int GlOneMinusSrcAlpha = 0x0303;
    private const int GlFuncAdd = 0x8006;

    /// <summary>raylib's texture parameter for the mipmap level-of-detail bias, given in hundredths.</summary>
    private const int MipmapBiasParameter = 0x4000;

    /// <summary>
    /// Half a mip level sharper than the GPU would pick: a panel's text is drawn from the finer of the two levels it
    /// blends, so at reading distance it stays crisp rather than soft, still without shimmer.
    /// </summary>
    private const int MipmapBiasHundredths = -50;

    private readonly Dictionary<Canvas, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<Canvas> _evicted = new();
    private int _frame;

    private sealed class Entry
    {
        public RenderTexture2D Texture;
        public int Width;
        public int Height;
        public int LastUsed;
        public int? Signature;
    }

    /// <summary>The canvas's texture, painted again first when anything it shows has changed.</summary>
    public Texture2D Paint(Canvas canvas)
    {
        float longest = MathF.Max(1f, MathF.Max(canvas.Size.X, canvas.Size.Y));
        float pixelsPerUnit = MathF.Min(MaxPixelsPerUnit, MaxSide / longest);
        int width = Math.Max(1, (int)MathF.Round(canvas.Size.X * pixelsPerUnit));
        int height = Math.Max(1, (int)MathF.Round(canvas.Size.Y * pixelsPerUnit));

        if (!_entries.TryGetValue(canvas, out var entry) || entry.Width != width || entry.Height != height)
        {
            if (entry is not null) Raylib.UnloadRenderTexture(entry.Texture);
            entry = new Entry { Texture = Raylib.LoadRenderTexture(width, height), Width = width, Height = height };
            _entries[canvas] = entry;
        }
        entry.LastUsed = _frame;
        int signature = CanvasSignature.Of(canvas);
        if (entry.Signature == signature) return entry.Texture.Texture;
        entry.Signature = signature;

        Raylib.BeginTextureMode(entry.Texture);
        Raylib.ClearBackground(new Color(0, 0, 0, 0));
        // Colour blends as usual while alpha accumulates, which leaves the texture premultiplied.
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        painter.Paint(canvas, pixelsPerUnit);
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        // Panels are mostly seen much smaller than their texture: mipmaps keep their text from shimmering.
        Raylib.GenTextureMipmaps(ref entry.Texture.Texture);
        Raylib.SetTextureFilter(entry.Texture.Texture, TextureFilter.Trilinear);
        Rlgl.TextureParameters(entry.Texture.Texture.Id, MipmapBiasParameter, MipmapBiasHundredths);
        return entry.Texture.Texture;
    }

    public void EndFrame()
    {
        _frame++;
        foreach (var (canvas, entry) in _entries)
            if (_frame - entry.LastUsed > FramesKeptUnused) _evicted.Add(canvas);
        foreach (var canvas in _evicted)
        {
            Raylib.UnloadRenderTexture(_entries[canvas].Texture);
            _entries.Remove(canvas);
        }
        _evicted.Clear();
    }

    public void Dispose()
    {
        foreach (var entry in _entries.Values) Raylib.UnloadRenderTexture(entry.Texture);
        _entries.Clear();
    }
}
