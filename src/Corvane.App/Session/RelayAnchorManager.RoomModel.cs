using System.Globalization;
using System.Text.Json;
using Common;
using Corvane.Engine;

namespace Corvane.App.Session;

/// <summary>
/// The room model's side of the session: on joining, the master client subscribes its scene capture and every
/// other member loads the room published before it came; every member generates its world from each published
/// "roomData". A value that cannot be read is logged and the world generated before stays.
/// </summary>
public sealed partial class RelayAnchorManager
{
    /// <summary>The object whose world generation every received room model goes to.</summary>
    public const string WorldGenerationObjectName = Scenes.RoomModelObjects.WorldGenerationName;

    private void StartRoomModel(GameObject sceneCaptureController)
    {
        if (Relay.IsMasterClient) sceneCaptureController.GetComponent<SceneModelCaptureStrategy>()?.InitSceneCapture();
        else LoadRoomFromProperties();
    }

    private void OnRoomDataChanged(IReadOnlyDictionary<string, object?> changedProperties)
    {
        if (!changedProperties.TryGetValue(RoomDataKey, out var value)) return;
        Log("Room data recieved from master client.");
        if (AsRoomData(value) is { } bytes) DeserializeToScene(bytes);
    }

    private void LoadRoomFromProperties()
    {
        Log("LoadRoomFromProperties");
        var room = Relay.CurrentRoom;
        if (room is null)
        {
            Log("no ROOm?");
            return;
        }
        if (room.CustomProperties.TryGetValue(RoomDataKey, out var value) && AsRoomData(value) is { } bytes)
            DeserializeToScene(bytes);
    }

    private void DeserializeToScene(byte[] byteData)
    {
        Scene? scene;
        try
        {
            scene = SceneJson.Read(SceneJson.FromBytes(byteData));
            if (scene is not null) HoldRoomData(byteData);
        }
        catch (JsonException e)
        {
            Log("DeserializeToScene: \"" + RoomDataKey + "\" is not a room model, nothing is generated: " + e.Message);
            return;
        }
        if (scene is null)
        {
            Log("deserializedScene is NULL");
            return;
        }
        Log("deserializedScene num walls: " + (scene.walls?.Length ?? 0).ToString(CultureInfo.InvariantCulture));
        World.Find(WorldGenerationObjectName)?.GetComponent<WorldGenerationController>()?.GenerateWorld(scene);
    }

    /// <summary>The value of "roomData" as bytes; any other value is logged and gives none.</summary>
    private byte[]? AsRoomData(object? value)
    {
        if (value is byte[] bytes) return bytes;
        Log("DeserializeToScene: \"" + RoomDataKey + "\" is not a byte array but " + (value?.GetType().Name ?? "nothing") +
            ", nothing is generated");
        return null;
    }
}
