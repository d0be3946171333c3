namespace Dozzle.Engine.UI;

/// <summary>
/// A horizontal slider from 0 to 1: pressing or dragging along its rectangle sets <see cref="Value"/>, the
/// wheel and the left and right keys over it step it. <see cref="Fill"/> stretches from the left edge to the
/// value and <see cref="Handle"/> sits at it; <see cref="OnValueChanged"/> runs with every new value.
/// </summary>
public sealed class UiSlider : UiSelectable
{
    float _value;

    public UiEvent<float> OnValueChanged { get; set; } = new();
    public RectTransform? Fill { get; set; }
    public RectTransform? Handle { get; set; }
    /// <summary>What one wheel notch or key press moves the value by.</summary>
    public float Step { get; set; } = 0.05f;

    /// <summary>Setting it to a new value on a live slider raises <see cref="OnValueChanged"/>; scene values do not.</summary>
    public float Value
    {
        get => _value;
        set
        {
            var v = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
            if (v == _value) return;
            _value = v;
            Show();
            if (IsAwoken) OnValueChanged.InvokeSafely(this, v);
        }
    }

    public void SetValueWithoutNotify(float value)
    {
        _value = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
        Show();
    }

    protected override void Awake()
    {
        base.Awake();
        Show();
    }

    /// <summary>The value under a screen x, from the slider's rectangle.</summary>
    public void DragTo(float screenX)
    {
        var rect = GameObject.FirstRect?.ScreenRect ?? default;
        if (rect.Width <= 0f) return;
        Value = (screenX - rect.X) / rect.Width;
    }

    // The value was set while pressing; the release adds nothing.
    internal override void Press() { }

    void Show()
    {
        if (Fill is not null)
        {
            Fill.AnchorMin = new(0f, Fill.AnchorMin.Y);
            Fill.AnchorMax = new(_value, Fill.AnchorMax.Y);
        }
        if (Handle is not null)
        {
            Handle.AnchorMin = new(_value, Handle.AnchorMin.Y);
            Handle.AnchorMax = new(_value, Handle.AnchorMax.Y);
        }
    }
}
