namespace Corvane.Platform.Anchors;

/// <summary>Options of a save or an erase. The default options address the headset's local store.</summary>
public sealed record AnchorStorageOptions(AnchorStorageLocation StorageLocation = AnchorStorageLocation.Local)
{
    public static AnchorStorageOptions Default { get; } = new();

    public static AnchorStorageOptions Cloud { get; } = new(AnchorStorageLocation.Cloud);
}
