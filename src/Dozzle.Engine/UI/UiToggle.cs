namespace Dozzle.Engine.UI;

/// <summary>
/// A check box: a click flips <see cref="IsOn"/> and runs <see cref="OnValueChanged"/> with the new value.
/// The <see cref="Checkmark"/> graphic is enabled exactly while the toggle is on.
/// </summary>
public sealed class UiToggle : UiSelectable
{
    bool _isOn;

    public UiEvent<bool> OnValueChanged { get; set; } = new();
    public UiGraphic? Checkmark { get; set; }

    /// <summary>Setting it to a new value on a live toggle raises <see cref="OnValueChanged"/>; scene values do not.</summary>
    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) return;
            _isOn = value;
            ShowCheckmark();
            if (IsAwoken) OnValueChanged.InvokeSafely(this, value);
        }
    }

    public void SetIsOnWithoutNotify(bool value)
    {
        _isOn = value;
        ShowCheckmark();
    }

    protected override void Awake()
    {
        base.Awake();
        ShowCheckmark();
    }

    internal override void Press() => IsOn = !IsOn;

    void ShowCheckmark()
    {
        if (Checkmark is not null) Checkmark.Enabled = _isOn;
    }
}
