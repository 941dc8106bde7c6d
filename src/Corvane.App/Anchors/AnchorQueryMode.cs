namespace Corvane.App.Anchors;

/// <summary>The kind of anchor load in progress: which store it reads and how the loaded objects are prepared.</summary>
public enum AnchorQueryMode : int
{
    /// <summary>Remote UUIDs, cached-anchor flow off: loaded from the cloud.</summary>
    CLOUD = 0,

    /// <summary>The local anchor list: loaded from the local store.</summary>
    LOCAL = 1,

    /// <summary>Remote UUIDs, cached-anchor flow on: the local store first, then the cloud for what it lacks.</summary>
    LOCAL_THEN_CLOUD = 2,

    /// <summary>The last cached anchor: loaded from the local store, then announced and shared again.</summary>
    LOCAL_THEN_SHARE = 3,
}
