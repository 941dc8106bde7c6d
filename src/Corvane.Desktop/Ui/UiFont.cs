using Raylib_cs;

namespace Corvane.Desktop.Ui;

/// <summary>
/// The font widgets and overlays are drawn and measured with: DejaVu Sans where the system has it, raylib's
/// built-in font otherwise. Glyphs are rasterised large and scaled down, so text stays smooth on canvases.
/// </summary>
internal sealed class UiFont : IDisposable
{
    private const int RasterSize = 48;
    private static readonly string[] Candidates =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
    ];

    private readonly bool _owned;

    private UiFont(Font font, bool owned, float spacingPerSize)
    {
        Font = font;
        _owned = owned;
        SpacingPerSize = spacingPerSize;
    }

    public Font Font { get; }

    /// <summary>Extra space between glyphs, as a share of the font size.</summary>
    public float SpacingPerSize { get; }

    public float LineSpacing => 1.2f;

    public static UiFont Load()
    {
        var path = Candidates.FirstOrDefault(File.Exists);
        if (path is not null)
        {
            // ASCII plus the few symbols the overlays use (degree sign, arrows, middle dot).
            int[] codepoints = [.. Enumerable.Range(32, 95), 0xB0, 0xB7, 0x2190, 0x2191, 0x2192, 0x2193, 0x2013, 0x2014, 0x25B2, 0x25BC];
            var font = Raylib.LoadFontEx(path, RasterSize, codepoints, codepoints.Length);
            if (Raylib.IsFontValid(font))
            {
                Raylib.GenTextureMipmaps(ref font.Texture);
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
                return new UiFont(font, owned: true, spacingPerSize: 0f);
            }
        }
        return new UiFont(Raylib.GetFontDefault(), owned: false, spacingPerSize: 0.1f);
    }

    public float Spacing(float fontSize) => fontSize * SpacingPerSize;

    public float MeasureWidth(string text, float fontSize) =>
        text.Length == 0 ? 0f : Raylib.MeasureTextEx(Font, text, fontSize, Spacing(fontSize)).X;

    public void Draw(string text, System.Numerics.Vector2 topLeft, float fontSize, Color color) =>
        Raylib.DrawTextEx(Font, text, topLeft, fontSize, Spacing(fontSize), color);

    public void Dispose()
    {
        if (_owned) Raylib.UnloadFont(Font);
    }
}
