namespace Corvane.Engine.UI;

/// <summary>
/// A box showing the chosen option; clicking it opens the list of options below it (above it when the list would
/// leave its canvas below and fits above), clicking an option chooses it and closes the list.
/// <see cref="OnValueChanged"/> is raised with the new index.
/// </summary>
public sealed class Dropdown : Selectable
{
    private int _value;

    public List<string> Options { get; } = new();

    /// <summary>Index of the chosen option; setting it (kept within the options) raises <see cref="OnValueChanged"/> when it changes.</summary>
    public int Value
    {
        get => _value;
        set
        {
            int clamped = Clamp(value);
            if (clamped == _value) return;
            _value = clamped;
            OnValueChanged.Invoke(_value);
        }
    }

    public EngineEvent<int> OnValueChanged { get; } = new();

    public bool IsExpanded { get; private set; }

    /// <summary>Whether the open list lies above the box; decided as the list opens, from the room its canvas leaves.</summary>
    public bool OpensUpward { get; private set; }

    /// <summary>The option under the pointer while the list is open, or -1.</summary>
    public int HoveredOption { get; private set; } = -1;

    /// <summary>The chosen option's text, or empty without options.</summary>
    public string CaptionText => _value < Options.Count ? Options[_value] : "";

    public override bool DrawsOnTop => IsExpanded;

    public void SetValueWithoutNotify(int value) => _value = Clamp(value);

    public void Show()
    {
        IsExpanded = Interactable && Options.Count > 0;
        if (IsExpanded) OpensUpward = ListLeavesCanvasBelowAndFitsAbove();
    }

    public void Hide()
    {
        IsExpanded = false;
        HoveredOption = -1;
    }

    /// <summary>
    /// The list row of option <paramref name="index"/>, relative to the dropdown's centre: rows as high as the box, the
    /// first at the top, below the box or (<see cref="OpensUpward"/>) above it.
    /// </summary>
    public UiRect OptionRect(int index)
    {
        float fromTop = (index + 0.5f) * Size.Y;
        return new UiRect(new System.Numerics.Vector2(0f, ListTop - fromTop), Size);
    }

    /// <summary>The option row at a point relative to the centre while the list is open, or -1.</summary>
    public int OptionAt(System.Numerics.Vector2 localPoint)
    {
        if (!IsExpanded || MathF.Abs(localPoint.X) > Size.X * 0.5f) return -1;
        float fromTop = ListTop - localPoint.Y;
        if (fromTop < 0f) return -1;
        int index = (int)(fromTop / Size.Y);
        return index < Options.Count ? index : -1;
    }

    public override bool HitTest(System.Numerics.Vector2 localPoint) => base.HitTest(localPoint) || OptionAt(localPoint) >= 0;

    protected internal override void OnPointerMove(PointerEvent pointer) => HoveredOption = OptionAt(pointer.LocalPosition);

    protected internal override void OnPointerExit(PointerEvent pointer)
    {
        base.OnPointerExit(pointer);
        HoveredOption = -1;
    }

    protected internal override void OnPointerClick(PointerEvent pointer)
    {
        if (!Interactable || !IsActiveAndEnabled) return;
        int option = OptionAt(pointer.LocalPosition);
        if (option >= 0)
        {
            Hide();
            Value = option;
        }
        else if (IsExpanded) Hide();
        else Show();
    }

    protected internal override void OnDeselect() => Hide();

    protected override void OnDisable()
    {
        base.OnDisable();
        Hide();
    }

    /// <summary>The top edge of the open list relative to the centre: the box's bottom, or, opening upward, a list's height above its top.</summary>
    private float ListTop => OpensUpward ? Size.Y * 0.5f + Options.Count * Size.Y : -Size.Y * 0.5f;

    private bool ListLeavesCanvasBelowAndFitsAbove()
    {
        if (Canvas is not { } canvas) return false;
        var box = RectInCanvas();
        float list = Options.Count * box.Size.Y;
        return box.Min.Y - list < canvas.Rect.Min.Y && box.Max.Y + list <= canvas.Rect.Max.Y;
    }

    private int Clamp(int value) => Options.Count == 0 ? 0 : Math.Clamp(value, 0, Options.Count - 1);
}
