using Corvane.Volume.Package;

namespace Corvane.Desktop.Rendering.Volume;

/// <summary>
/// The 3D textures of the volumes drawn — values and gradients — uploaded on first draw and shared
/// by every view that draws the same prepared volume, dropped once no view has drawn them for a while.
/// </summary>
internal sealed class VolumeTextures : IDisposable
{
    private const int FramesKeptUnused = 120;

    private readonly Dictionary<PreparedVolume, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<PreparedVolume> _evicted = new();
    private int _frame;

    /// <summary>
    /// The ids stay valid only until eviction, so ask again on each draw; asking also renews the
    /// entry.
    /// </summary>
    public (uint Values, uint Gradients) For(PreparedVolume volume)
    {
        if (!_entries.TryGetValue(volume, out var entry))
        {
            var data = volume.Data;
            // Eight-bit values are uploaded when the volume has them, otherwise the scan's 16-bit
            // ones.
            uint values = volume.EightBitValues is { } bytes
                ? GlVolumeCalls.Create<byte>(bytes, data.Width, data.Height, data.Depth, GlVolumeCalls.R8, GlVolumeCalls.Red, GlVolumeCalls.UnsignedByte)
                : GlVolumeCalls.Create<ushort>(data.Values, data.Width, data.Height, data.Depth, GlVolumeCalls.R16, GlVolumeCalls.Red, GlVolumeCalls.UnsignedShort);
            uint gradients = GlVolumeCalls.Create<byte>(volume.Gradients, data.Width, data.Height, data.Depth, GlVolumeCalls.Rgba8, GlVolumeCalls.Rgba, GlVolumeCalls.UnsignedByte);
            entry = new Entry(values, gradients);
            _entries[volume] = entry;
        }
        entry.LastUsed = _frame;
        return (entry.Values, entry.Gradients);
    }

    public void EndFrame()
    {
        _frame++;
        // An entry last used in frame 10 goes when frame 130 ends: 131 - 10 = 121, over 120.
        foreach (var (volume, entry) in _entries)
            if (_frame - entry.LastUsed > FramesKeptUnused) _evicted.Add(volume);
        foreach (var volume in _evicted)
        {
            Delete(_entries[volume]);
            _entries.Remove(volume);
        }
        _evicted.Clear();
    }

    public void Dispose()
    {
        foreach (var entry in _entries.Values) Delete(entry);
        _entries.Clear();
    }

    private static void Delete(Entry entry)
    {
        GlVolumeCalls.Delete(entry.Values);
        GlVolumeCalls.Delete(entry.Gradients);
    }

    private sealed class Entry(uint values, uint gradients)
    {
        public uint Values { get; } = values;
        public uint Gradients { get; } = gradients;
        public int LastUsed { get; set; }
    }
}
