using System.Numerics;
using Corvane.Desktop.Rendering;
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Platform.Xr.Interaction;
using Corvane.Platform.Xr.Tracking;

namespace Corvane.Desktop.Hosting;

/// <summary>
/// The world a headset starts in until the application's scenes are there: the camera rig with the pointing
/// ray and a grabbing hand, the full-view passthrough surface (so the room shows through) and a panel that
/// shows every kind of widget.
/// </summary>
public static class DemonstrationScene
{
    /// <summary>Radius of the passthrough surface around the head: nearer virtual objects show in front of the room.</summary>
    public const float PassthroughRadius = 20f;

    /// <summary>Where the demonstration sits among a world's scenes, clear of the application's own indices.</summary>
    public const int SceneIndex = 100;

    /// <summary>Adds the demonstration to a world's scenes and has the world load it (instead of any scene asked for before).</summary>
    public static void Load(World world)
    {
        world.Scenes.Register(SceneIndex, "Demonstration", Build);
        world.Scenes.LoadScene(SceneIndex);
    }

    public static void Build(World world)
    {
        var rig = CameraRig.Create(world);
        rig.GameObject.AddComponent<DemonstrationRig>();

        var surface = GameObject.CreatePrimitive(PrimitiveType.Sphere, "PassthroughSurface");
        surface.Transform.LocalScale = new Vector3(PassthroughRadius * 2f);
        var material = surface.GetComponent<MeshRenderer>()!.Material;
        material.ShaderName = ShaderSet.PassthroughFullView;
        material.SetFloat("_Alpha", 1f);
        material.SetFloat("_Darken", 0f);
        surface.AddComponent<FollowHead>();

        var cube = GameObject.CreatePrimitive(PrimitiveType.Cube, "DemoCube");
        cube.Transform.Position = new Vector3(0.55f, 1.05f, 1.1f);
        cube.Transform.LocalScale = new Vector3(0.18f);
        cube.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.6f, 0.4f, 0f);
        cube.GetComponent<MeshRenderer>()!.Material.Color = new Color(0.95f, 0.55f, 0.15f);
        cube.AddComponent<Grabbable>();

        DemonstrationPanel.Build(world, new Vector3(-0.15f, 1.45f, 1.3f));
    }
}
