namespace Corvane.App.Scenes;

/// <summary>Which co-location flow a scene runs.</summary>
public enum CoLocationFlow
{
    /// <summary>Anchors are placed, saved, shared, loaded and aligned to from the panels.</summary>
    Manual,

    /// <summary>The master client places and shares the anchor; every newcomer aligns to it.</summary>
    Automatic,

    /// <summary>The last anchor is remembered on the headset and shared again after a restart.</summary>
    Cached,
}
