using Corvane.Engine;

namespace Corvane.Headset.Anchors;

/// <summary>
/// Hands out the headset's space handles: unsigned 64-bit numbers, unique within one headset,
/// shared by its anchors and its scene-model entities.
/// </summary>
internal sealed class SpaceHandles
{
    private ulong _last;

    public ulong Next() => Interlocked.Increment(ref _last);

    /// <summary>The world's allocator, made and registered the first time it is asked for.</summary>
    public static SpaceHandles Of(World world)
    {
        if (!world.Services.TryGet<SpaceHandles>(out var handles))
        {
            handles = new SpaceHandles();
            world.Services.Register(handles);
        }
        return handles;
    }
}
