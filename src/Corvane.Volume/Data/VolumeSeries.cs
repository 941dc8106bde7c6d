namespace Corvane.Volume.Data;

/// <summary>
/// The 3D volumes of one file, in file order: one for a plain 3D scan, more for a time series. All share one
/// value scale, so a visibility window means the same in each.
/// </summary>
public sealed class VolumeSeries
{
    public VolumeSeries(IReadOnlyList<VolumeData> frames, string description)
    {
        if (frames.Count == 0) throw new ArgumentException("A series holds at least one volume.", nameof(frames));
        Frames = frames;
        Description = description;
    }

    public IReadOnlyList<VolumeData> Frames { get; }

    public VolumeData First => Frames[0];

    /// <summary>What the file is and which transform placed it, for the window's and the bench's lines.</summary>
    public string Description { get; }
}
