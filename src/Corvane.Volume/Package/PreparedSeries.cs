using Corvane.Volume.Data;

namespace Corvane.Volume.Package;

/// <summary>
/// A file's volumes made ready for rendering, each on first use: the first when the series is made, the others
/// when someone steps to them. One copy serves every world that shows the file.
/// </summary>
public sealed class PreparedSeries
{
    private readonly Lazy<PreparedVolume>[] _frames;

    public PreparedSeries(VolumeSeries series)
    {
        Series = series;
        _frames = [.. series.Frames.Select(data => new Lazy<PreparedVolume>(() => PreparedVolume.From(data)))];
        _ = _frames[0].Value;
    }

    public VolumeSeries Series { get; }

    public int FrameCount => _frames.Length;

    /// <summary>The volume of that index, prepared now if it was not yet (seconds for a large one: call it off the main thread).</summary>
    public PreparedVolume Frame(int frame) => _frames[frame].Value;
}
