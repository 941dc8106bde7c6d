using System.Numerics;
using Corvane.App.Scenes;

namespace Corvane.Desktop.Rendering;

/// <summary>
/// The co-located passthrough's shaders: the cut-out around a person, the soft dot and the direction mask. Each
/// shows the viewer's camera feed in screen space, blended premultiplied over the virtual scene.
/// </summary>
internal static class PassthroughShaders
{
    public const string AvatarCutout = PassthroughMaterials.AvatarCutout;
    public const string SoftDot = PassthroughMaterials.SoftDot;
    public const string DirectionalMask = PassthroughMaterials.DirectionalMask;

    public static readonly IReadOnlyList<ShaderDefinition> All =
    [
        Window(AvatarCutout, "avatar_cutout.fs", [ShaderProperty.Float("_Alpha", 0f)]),
        Window(SoftDot, "soft_dot.fs", [ShaderProperty.Float("_Alpha", 0f)]),
        Window(DirectionalMask, "directional_mask.fs",
            [
                ShaderProperty.Vector("_MaskDirection", Vector4.Zero),
                ShaderProperty.Float("_MaskActivationRadians", 0f),
                ShaderProperty.Float("_MaskFeatherRadians", 0.3f),
            ]) with { VertexFile = "mask_local.vs" },
    ];

    private static ShaderDefinition Window(string name, string fragmentFile, IReadOnlyList<ShaderProperty> properties) =>
        new(name, fragmentFile, RenderQueue.Transparent, properties)
        {
            Blend = ShaderBlend.Premultiplied,
            DoubleSided = true,
            ShowsPassthrough = true,
        };
}
