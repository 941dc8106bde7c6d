namespace Corvane.Platform.Anchors;

/// <summary>
/// An anchor that a load found in a store but that no component represents yet. Binding it to a new
/// anchor component makes that component this anchor.
/// </summary>
public abstract class UnboundAnchor
{
    protected UnboundAnchor(ulong space, Guid uuid)
    {
        Space = space;
        Uuid = uuid;
    }

    public ulong Space { get; }

    public Guid Uuid { get; }

    /// <summary>Binds this anchor to a component that has not been made or bound yet.</summary>
    /// <exception cref="AnchorBindingException">The runtime refused or failed the binding.</exception>
    public void BindTo(SpatialAnchor anchor)
    {
        ArgumentNullException.ThrowIfNull(anchor);
        anchor.Bind(this);
    }
}
