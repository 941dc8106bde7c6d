namespace Corvane.Engine;

/// <summary>Makes a world current until disposed, then restores the world that was current before.</summary>
public readonly struct WorldScope : IDisposable
{
    private readonly World? _previous;
    private readonly bool _active;

    internal WorldScope(World world)
    {
        _previous = World.CurrentOrNull;
        _active = true;
        World.CurrentOrNull = world;
    }

    public void Dispose()
    {
        if (_active) World.CurrentOrNull = _previous;
    }
}
