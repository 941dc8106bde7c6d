using System.Numerics;
using Corvane.Engine;

namespace Corvane.App.Scenes;

/// <summary>
/// A large sphere around the player drawn with the full-view passthrough material, so the physical room shows
/// behind the panels and anything nearer than the sphere.
/// </summary>
internal static class PassthroughSurface
{
    /// <summary>The renderer's full-view passthrough material.</summary>
    public const string ShaderName = "Passthrough";

    public const float Radius = 20f;

    /// <summary>A surface of the given radius showing the feed at <paramref name="startValue"/>: "_Alpha" 1 (the feed in full) and "_Darken" at the value.</summary>
    public static GameObject Add(World world, string name, float radius = Radius, float startValue = 0f)
    {
        var surface = GameObject.CreatePrimitive(PrimitiveType.Sphere, name);
        surface.Transform.LocalScale = new Vector3(radius * 2f);
        var material = surface.GetComponent<MeshRenderer>()!.Material;
        material.ShaderName = ShaderName;
        material.SetFloat("_Alpha", 1f);
        material.SetFloat("_Darken", startValue);
        return surface;
    }
}
