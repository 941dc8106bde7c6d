using Corvane.Engine;

namespace Corvane.App.Scenes;

/// <summary>
/// Finishes a scene's authoring that needs objects other components make when they are created (the camera
/// rig makes its hand anchors then). Creation hooks run in the order the components were added, so a binding
/// added after the rig and before the components it configures runs between the two. It removes itself once
/// it has run.
/// </summary>
public sealed class SceneBinding : Behaviour
{
    public Action? bind;

    protected override void OnCreate()
    {
        bind?.Invoke();
        bind = null;
        Destroy(this);
    }
}
