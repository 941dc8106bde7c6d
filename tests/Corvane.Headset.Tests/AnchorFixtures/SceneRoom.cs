/*
 * Writes a fixed room description as JSON for scene-model tests and returns its path. The
 * identifiers a test needs to look up are constants here, while the JSON repeats them as literal
 * text, so both copies have to change together.
 */
namespace Corvane.Headset.Tests.AnchorFixtures;

/// <summary>A small room file for scene-model tests: a 4 × 3 m room whose desk and table start not locatable.</summary>
public static class SceneRoom
{
    /// <summary>
    /// Serves as the file name without its extension and must equal the "name" value inside the
    /// JSON, which is typed there separately.
    /// </summary>
    public const string Name = "scene-test";
    /// <summary>
    /// Desk and Table are the two objects marked "locatable": false in the JSON; Couch has no such
    /// key.
    /// </summary>
    public static readonly Guid Desk = Guid.Parse("a1000000-0000-4000-8000-000000000001");
    public static readonly Guid Table = Guid.Parse("a1000000-0000-4000-8000-000000000002");
    public static readonly Guid Couch = Guid.Parse("a1000000-0000-4000-8000-000000000003");
    public static readonly Guid Floor = Guid.Parse("a1000000-0000-4000-8000-0000000000f0");

    /// <summary>
    /// Creates the folder if it is missing and replaces an earlier file of the same name, so
    /// repeated calls leave the same content.
    /// </summary>
    public static string Write(string folder)
    {
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, Name + ".json");
        // Rectangles and boxes are relative to their own pose. The table's pose is at height 0.7
        // and its box starts at -0.7 with height 0.7, so it fills 0 to 0.7 and stands on the
        // floor. The floor's quaternion is a turn of -90° about X, which points its local +Z up;
        // the ceiling's is +90°, pointing down. Walls are turned about Y so that their +Z faces
        // the room's middle.
        File.WriteAllText(path, """
            {
              "name": "scene-test",
              "walls": [
                { "uuid": "a1000000-0000-4000-8000-0000000000a1", "pose": { "position": [0, 1.25, -1.5], "rotation": [0, 0, 0, 1] },
                  "rect": { "x": -2, "y": -1.25, "width": 4, "height": 2.5 } },
                { "uuid": "a1000000-0000-4000-8000-0000000000a2", "pose": { "position": [2, 1.25, 0], "rotation": [0, -0.7071068, 0, 0.7071068] },
                  "rect": { "x": -1.5, "y": -1.25, "width": 3, "height": 2.5 } },
                { "uuid": "a1000000-0000-4000-8000-0000000000a3", "pose": { "position": [0, 1.25, 1.5], "rotation": [0, 1, 0, 0] },
                  "rect": { "x": -2, "y": -1.25, "width": 4, "height": 2.5 } },
                { "uuid": "a1000000-0000-4000-8000-0000000000a4", "pose": { "position": [-2, 1.25, 0], "rotation": [0, 0.7071068, 0, 0.7071068] },
                  "rect": { "x": -1.5, "y": -1.25, "width": 3, "height": 2.5 } }
              ],
              "floor": { "uuid": "a1000000-0000-4000-8000-0000000000f0", "pose": { "position": [0, 0, 0], "rotation": [-0.7071068, 0, 0, 0.7071068] },
                "rect": { "x": -2, "y": -1.5, "width": 4, "height": 3 } },
              "ceiling": { "uuid": "a1000000-0000-4000-8000-0000000000c0", "pose": { "position": [0, 2.5, 0], "rotation": [0.7071068, 0, 0, 0.7071068] },
                "rect": { "x": -2, "y": -1.5, "width": 4, "height": 3 } },
              "objects": [
                { "uuid": "a1000000-0000-4000-8000-000000000001", "label": "DESK", "locatable": false,
                  "pose": { "position": [-1.2, 0.75, 1.0], "rotation": [-0.7071068, 0, 0, 0.7071068] },
                  "rect": { "x": -0.6, "y": -0.3, "width": 1.2, "height": 0.6 } },
                { "uuid": "a1000000-0000-4000-8000-000000000002", "label": "TABLE", "locatable": false,
                  "pose": { "position": [0.5, 0.7, 0], "rotation": [0, 0, 0, 1] },
                  "box": { "position": [-0.5, -0.7, -0.4], "size": [1.0, 0.7, 0.8] } },
                { "uuid": "a1000000-0000-4000-8000-000000000003", "label": "COUCH",
                  "pose": { "position": [1.2, 0.8, -1.0], "rotation": [0, 0, 0, 1] },
                  "rect": { "x": -0.9, "y": -0.4, "width": 1.8, "height": 0.8 },
                  "box": { "position": [-0.9, -0.8, -0.4], "size": [1.8, 0.8, 0.8] } }
              ]
            }
            """);
        return path;
    }
}
