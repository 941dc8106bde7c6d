namespace Corvane.Platform.Anchors;

/// <summary>Where an anchor is saved, erased or loaded from.</summary>
public enum AnchorStorageLocation : int
{
    Local = 0,
    Cloud = 1,
}
