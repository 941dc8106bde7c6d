using Corvane.Engine;

namespace Corvane.Desktop.Hosting;

/// <summary>Keeps its object at the main camera's position (not its rotation), as a full-view passthrough surface does.</summary>
public sealed class FollowHead : Behaviour
{
    protected override void OnUpdate()
    {
        if (World.MainCamera is { } camera) Transform.Position = camera.Transform.Position;
    }
}
