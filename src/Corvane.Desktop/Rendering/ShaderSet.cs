/*
 * Holds the table from which ShaderLibrary compiles one program per entry when it is constructed.
 * An entry ties a name to a fragment file, a queue, blending and property defaults, and
 * ShaderProgram falls back on those defaults when a material does not set a value. The co-located
 * passthrough entries are appended from PassthroughShaders.
 */
using System.Numerics;

namespace Corvane.Desktop.Rendering;

/// <summary>
/// Every shader the renderer knows, by the shader name materials give. New looks (cut-outs, soft dots,
/// direction masks, world intro effects) are added here with their fragment file under Shaders/.
/// </summary>
internal static class ShaderSet
{
    /// <summary>
    /// ShaderLibrary.For falls back to this name, so All must keep an entry for it.
    /// </summary>
    public const string Default = "Default";
    public const string Standard = "Standard";
    public const string Unlit = "Unlit";
    public const string PassthroughFullView = "Passthrough";
    public const string CameraFeed = "Corvane/CameraFeed";
    public const string CanvasSurface = "Corvane/CanvasSurface";
    public const string GeneratedWorld = "Corvane/GeneratedWorld";

    /// <summary>
    /// Static fields initialise in textual order, so this must stay above All, or its entries would
    /// hold null.
    /// </summary>
    private static readonly ShaderProperty Color = ShaderProperty.Vector("_Color", Vector4.One);

    /// <summary>
    /// Names must be unique, because the library stores programs by name and a later entry would
    /// replace an earlier one.
    /// </summary>
    public static readonly IReadOnlyList<ShaderDefinition> All =
    [
        new(Default, "standard.fs", RenderQueue.Opaque, [Color]) { TransparentWithAlpha = true },
        new(Standard, "standard.fs", RenderQueue.Opaque, [Color]) { TransparentWithAlpha = true },
        new(Unlit, "unlit.fs", RenderQueue.Opaque, [Color]) { TransparentWithAlpha = true },
        new(PassthroughFullView, "passthrough_full.fs", RenderQueue.Transparent,
            [ShaderProperty.Float("_Alpha", 1f), ShaderProperty.Float("_Darken", 0f)])
        {
            Blend = ShaderBlend.Premultiplied,
            DoubleSided = true,
            ShowsPassthrough = true,
        },
        new(CameraFeed, "camera_feed.fs", RenderQueue.Opaque, [Color]),
        new(CanvasSurface, "unlit_texture.fs", RenderQueue.Transparent, [Color]) { Blend = ShaderBlend.Premultiplied, DoubleSided = true },
        new(GeneratedWorld, "generated_world.fs", RenderQueue.Opaque,
            [Color, ShaderProperty.Float("_EffectIntensity", 0f), ShaderProperty.Float("_EdgeTimeline", 1f)]),
        .. PassthroughShaders.All,
    ];
}
