using System.Globalization;

namespace Corvane.Engine.UI;

/// <summary>
/// A horizontal slider with two handles that choose a range between <see cref="MinLimit"/> and
/// <see cref="MaxLimit"/>. Pressing moves the nearer handle to the pointer, pressing on the bar between the
/// handles drags both. Each handle has a label; <see cref="HandleLabelHook"/> can supply its text.
/// </summary>
public sealed class RangeSlider : Selectable
{
    private float _minLimit;
    private float _maxLimit = 1f;
    private float _minValue;
    private float _maxValue = 1f;
    private SliderHandle? _dragged;
    private float _dragStartX;
    private (float Min, float Max) _dragStartValues;

    public float MinLimit
    {
        get => _minLimit;
        set => SetLimits(value, MathF.Max(value, _maxLimit));
    }

    public float MaxLimit
    {
        get => _maxLimit;
        set => SetLimits(MathF.Min(_minLimit, value), value);
    }

    /// <summary>Rounds values to whole numbers.</summary>
    public bool WholeNumbers { get; set; }

    public float MinValue => _minValue;
    public float MaxValue => _maxValue;

    /// <summary>Raised with (minimum, maximum) when either value changes through the pointer or <see cref="SetValues"/>.</summary>
    public EngineEvent<float, float> OnValueChanged { get; } = new();

    /// <summary>Supplies a handle's label from its kind and value; without one the value itself is shown.</summary>
    public Func<SliderHandle, float, string>? HandleLabelHook { get; set; }

    public string MinHandleLabel { get; private set; } = "0";
    public string MaxHandleLabel { get; private set; } = "1";

    /// <summary>Radius of a handle, in the slider's units: half its height.</summary>
    public float HandleRadius => Size.Y * 0.5f;

    public void SetLimits(float minLimit, float maxLimit)
    {
        if (maxLimit < minLimit) throw new ArgumentException($"The maximum limit {maxLimit} is below the minimum limit {minLimit}.");
        _minLimit = minLimit;
        _maxLimit = maxLimit;
        SetValuesWithoutNotify(_minValue, _maxValue);
    }

    /// <summary>Sets both values (kept within the limits, minimum not above maximum) and raises <see cref="OnValueChanged"/> if they changed.</summary>
    public void SetValues(float min, float max)
    {
        var before = (_minValue, _maxValue);
        SetValuesWithoutNotify(min, max);
        if (before != (_minValue, _maxValue)) OnValueChanged.Invoke(_minValue, _maxValue);
    }

    public void SetValuesWithoutNotify(float min, float max)
    {
        min = Constrain(min);
        max = Constrain(max);
        if (min > max) (min, max) = (max, min);
        _minValue = min;
        _maxValue = max;
        RefreshLabels();
    }

    /// <summary>Asks the label hook (or the plain value) for both handles' labels again.</summary>
    public void RefreshLabels()
    {
        MinHandleLabel = Label(SliderHandle.Minimum, _minValue);
        MaxHandleLabel = Label(SliderHandle.Maximum, _maxValue);
    }

    /// <summary>The horizontal position of a value on the track, relative to the slider's centre.</summary>
    public float ValueToLocalX(float value)
    {
        float span = _maxLimit - _minLimit;
        float t = span > 0f ? (value - _minLimit) / span : 0f;
        return TrackStart + t * (TrackEnd - TrackStart);
    }

    public float LocalXToValue(float x)
    {
        float length = TrackEnd - TrackStart;
        float t = length > 0f ? Math.Clamp((x - TrackStart) / length, 0f, 1f) : 0f;
        return _minLimit + t * (_maxLimit - _minLimit);
    }

    private float TrackStart => -Size.X * 0.5f + HandleRadius;
    private float TrackEnd => Size.X * 0.5f - HandleRadius;

    protected internal override bool HandlesDrag => true;

    protected internal override void OnPointerDown(PointerEvent pointer)
    {
        base.OnPointerDown(pointer);
        if (!Interactable) return;
        float x = pointer.LocalPosition.X;
        _dragged = HandlePressedAt(x);
        _dragStartX = x;
        _dragStartValues = (_minValue, _maxValue);
        if (_dragged != SliderHandle.Both) MoveHandle(_dragged.Value, x);
    }

    /// <summary>
    /// What a press at <paramref name="x"/> takes hold of: the handle it is on (the nearer of the two when it is on both),
    /// the span between the handles, or, outside them, the handle at that end.
    /// </summary>
    private SliderHandle HandlePressedAt(float x)
    {
        float minX = ValueToLocalX(_minValue), maxX = ValueToLocalX(_maxValue);
        bool nearMin = MathF.Abs(x - minX) <= HandleRadius, nearMax = MathF.Abs(x - maxX) <= HandleRadius;
        if (nearMin && nearMax) return x < (minX + maxX) * 0.5f ? SliderHandle.Minimum : SliderHandle.Maximum;
        if (nearMin) return SliderHandle.Minimum;
        if (nearMax) return SliderHandle.Maximum;
        if (x > minX && x < maxX) return SliderHandle.Both;
        return x <= minX ? SliderHandle.Minimum : SliderHandle.Maximum;
    }

    protected internal override void OnDrag(PointerEvent pointer)
    {
        if (_dragged is not { } handle || !Interactable) return;
        float x = pointer.LocalPosition.X;
        if (handle != SliderHandle.Both)
        {
            MoveHandle(handle, x);
            return;
        }
        float shift = LocalXToValue(ValueToLocalX(_dragStartValues.Min) + x - _dragStartX) - _dragStartValues.Min;
        shift = Math.Clamp(shift, _minLimit - _dragStartValues.Min, _maxLimit - _dragStartValues.Max);
        SetValues(_dragStartValues.Min + shift, _dragStartValues.Max + shift);
    }

    protected internal override void OnPointerUp(PointerEvent pointer)
    {
        base.OnPointerUp(pointer);
        _dragged = null;
    }

    private void MoveHandle(SliderHandle handle, float x)
    {
        float value = LocalXToValue(x);
        if (handle == SliderHandle.Minimum) SetValues(MathF.Min(value, _maxValue), _maxValue);
        else SetValues(_minValue, MathF.Max(value, _minValue));
    }

    private float Constrain(float value)
    {
        value = Math.Clamp(value, _minLimit, _maxLimit);
        return WholeNumbers ? MathF.Round(value) : value;
    }

    private string Label(SliderHandle handle, float value) =>
        HandleLabelHook?.Invoke(handle, value) ?? value.ToString("0.##", CultureInfo.InvariantCulture);
}
