namespace Corvane.Engine;

/// <summary>
/// A single instance that a component works with but that its scene may create after it: looked up in the
/// component's world when first needed and kept from then on. When the first need finds none, that is written to
/// the system log, so that what the component skips is not skipped in silence. One that was there and is gone
/// (the scene is being torn down) is not reported.
/// </summary>
public sealed class Collaborator<T> where T : class
{
    private readonly Component _owner;
    private T? _instance;
    private bool _settled;

    public Collaborator(Component owner) => _owner = owner;

    /// <summary>The collaborator, or null while the world has none.</summary>
    public T? Value
    {
        get
        {
            if (_instance is null || _instance is Component { IsDestroyed: true })
                _instance = _owner.World.Singletons.Get<T>();
            if (!_settled)
            {
                _settled = true;
                if (_instance is null) _owner.World.Log.Warning(SingletonRegistry.MissingMessage(_owner, typeof(T)));
            }
            return _instance;
        }
    }
}
