using Corvane.Headset.Physical;
using Corvane.Hosting.Physical;
using Raylib_cs;
using EngineMaterial = Corvane.Engine.Material;

namespace Corvane.Desktop.Rendering;

/// <summary>
/// Renders what a wearer's headset cameras see: the physical room and the other people in it, from the
/// wearer's physical head, with the camera-feed look. Passthrough materials show this texture in screen space.
/// </summary>
internal sealed class PassthroughFeed(ShaderLibrary shaders, MeshCache meshes)
{
    private static readonly Color Outside = new(24, 24, 26, 255);

    private readonly Corvane.Engine.Mesh _cube = Corvane.Engine.PrimitiveMeshes.Cube();
    /// <summary>
    /// Keyed by reference, so each Room instance has its boxes built once, and later changes to
    /// that instance do not reach the feed.
    /// </summary>
    private readonly Dictionary<Room, List<PhysicalScene.Part>> _rooms = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Corvane.Engine.Color, EngineMaterial> _materials = new();
    private readonly List<PhysicalScene.Part> _parts = new();

    public void Render(MultisampledTarget target, PhysicalWorld physicalWorld, Wearer viewer, RenderCamera camera, in ViewUniforms view)
    {
        if (!_rooms.TryGetValue(viewer.Room, out var room)) _rooms[viewer.Room] = room = PhysicalScene.Room(viewer.Room);
        _parts.Clear();
        _parts.AddRange(room);
        var people = physicalWorld.People;
        // The position in the whole people list picks the shirt colour, so it is passed on
        // unchanged even when people elsewhere are skipped.
        for (int i = 0; i < people.Count; i++)
            if (people[i].Room.Location == viewer.Room.Location)
                PhysicalScene.AddPerson(_parts, people[i], i, withBody: !ReferenceEquals(people[i], viewer));

        var program = shaders[ShaderSet.CameraFeed];
        // Leaving before Begin keeps Begin and End paired; the target then keeps its earlier
        // picture.
        if (!meshes.TryGet(_cube, out var cube)) return;
        target.Begin();
        Raylib.ClearBackground(Outside);
        camera.Begin();
        Rlgl.EnableBackfaceCulling();
        foreach (var part in _parts)
        {
            program.Apply(MaterialOf(part.Color), view);
            Raylib.DrawMesh(cube, program.Material, CoordinateConversion.ModelMatrix(part.Center, part.Rotation, part.Size));
        }
        Raylib.EndMode3D();
        target.End();
    }

    private EngineMaterial MaterialOf(Corvane.Engine.Color color)
    {
        if (!_materials.TryGetValue(color, out var material))
            _materials[color] = material = new EngineMaterial(ShaderSet.CameraFeed) { Color = color };
        return material;
    }
}
