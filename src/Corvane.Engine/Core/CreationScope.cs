namespace Corvane.Engine;

/// <summary>While open, components added in the world wait with their creation hooks; they all run when the last scope closes.</summary>
public readonly struct CreationScope : IDisposable
{
    private readonly World _world;

    internal CreationScope(World world)
    {
        _world = world;
        world.Loop.BeginDeferredCreation();
    }

    public void Dispose() => _world?.Loop.EndDeferredCreation();
}
