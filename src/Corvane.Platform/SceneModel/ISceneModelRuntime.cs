using Corvane.Platform.Xr;

namespace Corvane.Platform.SceneModel;

/// <summary>Completion of a scene capture: the request ID and whether it succeeded.</summary>
public delegate void SceneCaptureCompleteHandler(ulong requestId, bool result);

/// <summary>Completion of a space query: the request ID and whether it succeeded.</summary>
public delegate void SpaceQueryCompleteHandler(ulong requestId, bool result);

/// <summary>Completion of a component status change on one space.</summary>
public delegate void SpaceSetComponentStatusCompleteHandler(
    ulong requestId, bool result, ulong space, Guid uuid, SpaceComponentType componentType, bool enabled);

/// <summary>
/// The headset's room scene model: its room as spaces (handles) with UUIDs, components, labels and bounds.
/// Every notification is raised on the world's main thread during the frame's platform callbacks.
/// Calls made from the main thread return at once; requests complete later through the notifications.
/// </summary>
public interface ISceneModelRuntime
{
    event SceneCaptureCompleteHandler? SceneCaptureComplete;
    event SpaceQueryCompleteHandler? SpaceQueryComplete;
    event SpaceSetComponentStatusCompleteHandler? SpaceSetComponentStatusComplete;

    /// <summary>Asks the user to capture the room; "ROOMBOX" captures the room's box and furniture.</summary>
    bool RequestSceneCapture(string requestString, out ulong requestId);

    bool QuerySpaces(SpaceQueryInfo info, out ulong requestId);

    /// <summary>Takes the results of a completed query; false while the query runs or for an unknown ID.</summary>
    bool RetrieveSpaceQueryResults(ulong requestId, out SpaceQueryResult[] results);

    /// <summary>The UUIDs of the entities a container space holds (empty when the call fails).</summary>
    bool GetSpaceContainer(ulong space, out Guid[] uuids);

    bool GetSpaceComponentStatus(ulong space, SpaceComponentType componentType, out bool enabled, out bool changePending);

    /// <summary>Starts a status change; it completes through <see cref="SpaceSetComponentStatusComplete"/>
    /// once done, or with failure when <paramref name="timeout"/> milliseconds (0: none) run out first.</summary>
    bool SetSpaceComponentStatus(ulong space, SpaceComponentType componentType, bool enable, double timeout, out ulong requestId);

    /// <summary>The space's pose relative to the current tracking origin; needs the locatable component.</summary>
    bool TryLocateSpace(ulong space, out Pose pose);

    bool GetSpaceSemanticLabels(ulong space, out string labels);

    bool GetSpaceBoundingBox2D(ulong space, out Rectf rect);

    bool GetSpaceBoundingBox3D(ulong space, out Boundsf bounds);
}
