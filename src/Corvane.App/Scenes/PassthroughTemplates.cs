using System.Numerics;
using Corvane.App.Passthrough;
using Corvane.Engine;

namespace Corvane.App.Scenes;

/// <summary>
/// The co-located passthrough's templates: the cut-out (at the origin, unrotated and unscaled, since its mesh is in
/// world coordinates), its soft dot, and the direction mask that rides with the camera.
/// </summary>
public static class PassthroughTemplates
{
    public const string AvatarTemplate = "AvatarPassthrough";
    public const string DotTemplate = "SoftPassthroughDot";
    public const string DirectionalTemplate = "DirectionalPassthrough";

    /// <summary>Width of a soft dot, metres: wide enough that the body column's pairs overlap into one window.</summary>
    public const float DotSize = 0.5f;

    /// <summary>Radius of the direction mask around the eye: nearer than anything it should open onto.</summary>
    public const float MaskRadius = 0.3f;

    public static void Register(World world)
    {
        world.Templates.Register(AvatarTemplate, avatar =>
        {
            var cutout = avatar.AddComponent<AvatarPassthrough>();
            cutout.passthroughDotPrefab = DotTemplate;
            cutout.dots = PassthroughSceneOptions.Of(world).Dots;
            cutout.mat = new Material(PassthroughMaterials.AvatarCutout);
            cutout.mat.SetFloat(PassthroughProperties.Alpha, 0f);
        });
        world.Templates.Register(DotTemplate, () =>
        {
            var dot = GameObject.CreatePrimitive(PrimitiveType.Quad, DotTemplate);
            dot.Transform.LocalScale = new Vector3(DotSize);
            var renderer = dot.GetComponent<MeshRenderer>()!;
            renderer.SharedMaterial = new Material(PassthroughMaterials.SoftDot);
            renderer.SharedMaterial.SetFloat(PassthroughProperties.Alpha, 0f);
            dot.AddComponent<SoftPassthroughDot>().mesh = renderer;
            return dot;
        });
        world.Templates.Register(DirectionalTemplate, () =>
        {
            var mask = GameObject.CreatePrimitive(PrimitiveType.Sphere, DirectionalTemplate);
            mask.Transform.LocalScale = new Vector3(MaskRadius * 2f);
            var renderer = mask.GetComponent<MeshRenderer>()!;
            renderer.SharedMaterial = new Material(PassthroughMaterials.DirectionalMask);
            renderer.SharedMaterial.SetFloat(PassthroughProperties.MaskActivationRadians, 0f);
            mask.AddComponent<DirectionalPassthrough>().mesh = renderer;
            return mask;
        });
    }
}
