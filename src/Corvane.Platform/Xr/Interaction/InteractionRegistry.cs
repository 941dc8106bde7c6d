using Corvane.Engine;

namespace Corvane.Platform.Xr.Interaction;

/// <summary>
/// The interactables of one world that the interactors look through: grabbables and ray targets,
/// each registered while it takes part. Kept in the world's services, made on first use.
/// </summary>
public sealed class InteractionRegistry
{
    private readonly List<Grabbable> _grabbables = [];
    private readonly List<IRayTarget> _rayTargets = [];
    private int _lastIdentifier;

    public static InteractionRegistry For(World world)
    {
        if (!world.Services.TryGet<InteractionRegistry>(out var registry))
        {
            registry = new InteractionRegistry();
            world.Services.Register(registry);
        }
        return registry;
    }

    public IReadOnlyList<Grabbable> Grabbables => _grabbables;
    public IReadOnlyList<IRayTarget> RayTargets => _rayTargets;

    public void AddRayTarget(IRayTarget target)
    {
        if (!_rayTargets.Contains(target))
            _rayTargets.Add(target);
    }

    public void RemoveRayTarget(IRayTarget target) => _rayTargets.Remove(target);

    internal void AddGrabbable(Grabbable grabbable)
    {
        if (!_grabbables.Contains(grabbable))
            _grabbables.Add(grabbable);
    }

    internal void RemoveGrabbable(Grabbable grabbable) => _grabbables.Remove(grabbable);

    /// <summary>A pointer identifier not yet used in this world.</summary>
    internal int NextIdentifier() => ++_lastIdentifier;
}
