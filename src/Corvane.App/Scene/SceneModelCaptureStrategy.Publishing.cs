using Corvane.Platform.Multiplayer;

namespace Common;

/// <summary>Publishes the captured room model in the room property "roomData".</summary>
public sealed partial class SceneModelCaptureStrategy
{
    /// <summary>
    /// The largest "roomData" this client sends. A capture gives at most 32 objects, under 8 KB of text; the relay
    /// takes a property value of 512 KiB at most and drops a larger update without a word to the writer.
    /// </summary>
    public const int MaxRoomDataBytes = 64 * 1024;

    /// <summary>Size in bytes of the last "roomData" value this client sent; 0 before any.</summary>
    public int LastSharedBytes { get; private set; }

    /// <summary>
    /// Writes the scene (the current capture's when null) into "roomData", on the master client only. Every
    /// member, this one included, generates its world when the relay reports the change.
    /// </summary>
    public void ShareRoomOnRelay(Scene? scene)
    {
        scene ??= _capture?.Scene;
        if (_relay is not { InRoom: true, IsMasterClient: true }) return;
        if (scene is null)
        {
            AppLog("ShareRoomOnRelay: no scene has been captured yet; nothing was shared");
            return;
        }
        byte[] bytes;
        try
        {
            bytes = SceneJson.ToBytes(SceneJson.Write(scene));
        }
        catch (ArgumentException e)
        {
            AppLog("ShareRoomOnRelay: the scene cannot be written: " + e.Message);
            return;
        }
        if (bytes.Length > MaxRoomDataBytes)
        {
            AppLog($"ShareRoomOnRelay: the room model is {bytes.Length} bytes, more than the {MaxRoomDataBytes} a room property takes; it was not shared");
            return;
        }
        if (!_relay.SetRoomProperties(new Dictionary<string, object?> { [RoomDataKey] = bytes }))
        {
            AppLog($"ShareRoomOnRelay: the relay did not take \"{RoomDataKey}\" ({bytes.Length} bytes)");
            return;
        }
        LastSharedBytes = bytes.Length;
        AppLog("ShareRoomOnRelay- Room Shared over relay room properties");
    }

    private void OnRoomPropertiesSetFailed(IReadOnlyList<string> keys, string message)
    {
        if (keys.Contains(RoomDataKey))
            AppLog($"ShareRoomOnRelay: the relay refused \"{RoomDataKey}\" ({LastSharedBytes} bytes): {message}");
    }
}
