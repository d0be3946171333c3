using Dozzle.Engine.Assets;
using Dozzle.Engine.Mathematics;
using Dozzle.Engine.Objects;

namespace Dozzle.Engine.UI;

/// <summary>How a button shows its state.</summary>
public enum UiTransition { ColorTint, SpriteSwap, None }

/// <summary>The state a button or toggle shows.</summary>
public enum UiSelectionState { Normal, Highlighted, Pressed, Disabled }

/// <summary>
/// A widget the pointer can press: a button or a toggle. It shows its state on <see cref="TargetGraphic"/>
/// (its own graphic unless set): a tint, or a swapped image, per state.
/// </summary>
public abstract class UiSelectable : Component
{
    public bool Interactable { get; set; } = true;
    /// <summary>A short label the host shows by a widget that is only an icon, while the pointer or the focus is on it.</summary>
    public string? Tooltip { get; set; }
    /// <summary>Keys and gamepads may focus it; off for buttons with keys of their own (the pause button).</summary>
    public bool Navigable { get; set; } = true;
    /// <summary>
    /// Reached by Tab only: a screen's first focus, the pointer, the arrows and Space leave it alone, and the
    /// focus leaves it once it is pressed (a level's HUD buttons, whose keys belong to the board).
    /// </summary>
    public bool TabOnly { get; set; }
    /// <summary>The widget a screen or dialog focuses when it comes up (its main action), before the first in reading order.</summary>
    public bool FocusFirst { get; set; }
    public UiTransition Transition { get; set; } = UiTransition.ColorTint;
    public UiGraphic? TargetGraphic { get; set; }

    public Color NormalColor { get; set; } = Color.White;
    public Color HighlightedColor { get; set; } = new(0.96f, 0.96f, 0.96f);
    public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f);
    public Color DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    public Sprite? HighlightedSprite { get; set; }
    public Sprite? PressedSprite { get; set; }
    public Sprite? DisabledSprite { get; set; }

    /// <summary>The pointer is over it (and nothing above it catches the pointer).</summary>
    public bool IsHovered { get; internal set; }

    /// <summary>A press began on it and the button is still held over it.</summary>
    public bool IsPressed { get; internal set; }

    public UiSelectionState State =>
        !Interactable ? UiSelectionState.Disabled
        : IsPressed ? UiSelectionState.Pressed
        : IsHovered ? UiSelectionState.Highlighted
        : UiSelectionState.Normal;

    /// <summary>The graphic the state shows on.</summary>
    public UiGraphic? Graphic => TargetGraphic ?? GetComponent<UiGraphic>();

    protected override void Awake() => ApplyState();

    protected override void OnDisable()
    {
        IsHovered = false;
        IsPressed = false;
        ApplyState();
    }

    /// <summary>Runs the widget's action; the UI calls it on a click.</summary>
    internal abstract void Press();

    internal void ApplyState()
    {
        if (Graphic is not { } g) return;
        var state = State;
        g.StateTint = Transition != UiTransition.ColorTint ? Color.White : state switch
        {
            UiSelectionState.Highlighted => HighlightedColor,
            UiSelectionState.Pressed => PressedColor,
            UiSelectionState.Disabled => DisabledColor,
            _ => NormalColor,
        };
        g.StateSprite = Transition != UiTransition.SpriteSwap ? null : state switch
        {
            UiSelectionState.Highlighted => HighlightedSprite,
            UiSelectionState.Pressed => PressedSprite,
            UiSelectionState.Disabled => DisabledSprite,
            _ => null,
        };
    }
}
