namespace Corvane.Desktop.Rendering;

/// <summary>What one view draws this frame: opaque items in any order, transparent ones far to near.</summary>
internal sealed class DrawList
{
    public List<DrawItem> Opaque { get; } = new();
    public List<DrawItem> Transparent { get; } = new();

    /// <summary>Whether any item shows the passthrough feed, which then has to be rendered first.</summary>
    public bool NeedsPassthrough { get; set; }

    public void Clear()
    {
        Opaque.Clear();
        Transparent.Clear();
        NeedsPassthrough = false;
    }

    public void SortTransparentFarToNear() => Transparent.Sort((a, b) => b.Distance.CompareTo(a.Distance));
}
