/*
 * Subscribes to a scene model's capture, query and component-status events and appends one record
 * per event to a shared list, so a test can check results and order together.
 */
using Corvane.Platform.SceneModel;

namespace Corvane.Headset.Tests.AnchorFixtures;

/// <summary>Records the scene model's three notifications in the order they arrive.</summary>
public sealed class SceneNotifications
{
    public SceneNotifications(ISceneModelRuntime scene)
    {
        // Capture and query completions name no space, so 0, Locatable and false merely fill those
        // fields.
        scene.SceneCaptureComplete += (id, ok) => Seen.Add(new("capture", id, ok, 0, SpaceComponentType.Locatable, false));
        scene.SpaceQueryComplete += (id, ok) => Seen.Add(new("query", id, ok, 0, SpaceComponentType.Locatable, false));
        scene.SpaceSetComponentStatusComplete += (id, ok, space, _, type, enabled) => Seen.Add(new("status", id, ok, space, type, enabled));
    }

    public List<Notification> Seen { get; } = [];

    public sealed record Notification(string Kind, ulong RequestId, bool Result, ulong Space, SpaceComponentType Component, bool Enabled);
}
