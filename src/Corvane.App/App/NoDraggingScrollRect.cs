using Corvane.Engine.UI;

namespace Corvane.App.App;

/// <summary>
/// A scroll view on which a drag does nothing: it neither scrolls nor reaches anything else. The wheel still
/// scrolls it, and a press on a row still clicks the row.
/// </summary>
public sealed class NoDraggingScrollRect : ScrollView
{
    protected override void OnDrag(PointerEvent pointer) { }
}
