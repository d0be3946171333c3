using System.Numerics;
using Dozzle.Engine.Objects;

namespace Dozzle.Engine.UI;

/// <summary>
/// Routes the pointer to UI widgets each frame, before the updates, whatever the time scale. The top-most
/// raycast target under the pointer takes it (later siblings over earlier ones, higher canvases over lower);
/// a press there belongs to the UI. A press and a release on the same button make a click.
/// </summary>
public sealed class UiSystem
{
    readonly Runtime.GameRuntime _runtime;
    readonly List<Canvas> _canvases = new();
    readonly List<UiGraphic> _graphics = new();
    UiSelectable? _pressed;
    UiSelectable? _hovered;

    internal UiSystem(Runtime.GameRuntime runtime)
    {
        _runtime = runtime;
        Navigator = new UiNavigator(this);
    }

    /// <summary>Raised when a widget is pressed by a click or by the keys, before its action runs.</summary>
    public event Action<UiSelectable>? Clicked;

    internal void RaiseClicked(UiSelectable widget) => Clicked?.Invoke(widget);

    /// <summary>The focus that keys and gamepads move and press.</summary>
    public UiNavigator Navigator { get; }

    /// <summary>Every text drawn this much larger (the player's text size); boxes keep their size.</summary>
    public float TextScale { get; set; } = 1f;

    /// <summary>The player asked for a calm screen: no shakes or bounces, fades for pops.</summary>
    public bool ReducedMotion { get; set; }

    /// <summary>The board's pieces that help and hurt take the colour-blind-safe palette.</summary>
    public bool SafePalette { get; set; }

    /// <summary>Sounds that carry meaning are also written on screen.</summary>
    public bool Captions { get; set; }

    /// <summary>The English words for the last sound that carries meaning, and when it played (real seconds).</summary>
    public string? Caption { get; private set; }
    public double CaptionAt { get; private set; }

    /// <summary>
    /// Says in words what a sound that matters says, whether or not the sound is heard (it may be off); the host
    /// shows it for a few seconds when captions are on. Nothing reads it back in play.
    /// </summary>
    public void Say(string english)
    {
        Caption = english;
        CaptionAt = _runtime.Clock.RealtimeSinceStartup;
    }

    /// <summary>The widget under the pointer, if any.</summary>
    public UiSelectable? Hovered => _hovered;

    /// <summary>The widget the current press began on, until the release.</summary>
    public UiSelectable? PressedWidget => _pressed;

    /// <summary>The UI graphics to draw, back to front: canvases by sort order, each tree depth-first in sibling order.</summary>
    public void CollectGraphics(List<UiGraphic> into)
    {
        into.Clear();
        _canvases.Clear();
        var all = _runtime.Scene.AllObjects;
        for (var i = 0; i < all.Count; i++)
        {
            var go = all[i];
            if (go.IsDestroyed || go.FirstCanvas is not { Enabled: true } canvas) continue;
            if (!go.ActiveInHierarchy || Canvas.RootOf(go) != canvas) continue;
            var j = _canvases.Count - 1;
            _canvases.Add(canvas);
            while (j >= 0 && _canvases[j].SortOrder > canvas.SortOrder) { _canvases[j + 1] = _canvases[j]; j--; }
            _canvases[j + 1] = canvas;
        }
        foreach (var canvas in _canvases) Walk(canvas.GameObject, into);
    }

    static void Walk(GameObject go, List<UiGraphic> into)
    {
        if (!go.ActiveSelf || go.IsDestroyed) return;
        var components = go.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is UiGraphic { Enabled: true } g && !g.IsGone) into.Add(g);
        var children = go.Transform.Children;
        for (var i = 0; i < children.Count; i++) Walk(children[i].GameObject, into);
    }

    /// <summary>The top-most raycast-target graphic at a screen point, or null.</summary>
    public UiGraphic? HitTest(Vector2 screen)
    {
        CollectGraphics(_graphics);
        for (var i = _graphics.Count - 1; i >= 0; i--)
        {
            var g = _graphics[i];
            if (g.RaycastTarget && g.RectTransform is not null && g.ScreenRect.Contains(screen)) return g;
        }
        return null;
    }

    internal void ProcessPointer()
    {
        var input = _runtime.Input;
        if (!input.PointerPresent && !input.PointerPressed && !input.PointerReleased && !input.PointerHeld)
        {
            // Nothing points: nothing is hovered. The keys still move the focus; without them and without a focus
            // there is nothing to do (looking for a widget to focus costs a hit test of every button).
            var left = _hovered is not null;
            SetHovered(null);
            if (input.Navigation != Input.NavigationInput.None || Navigator.Focused is not null) Navigator.Process(input, null, left);
            return;
        }
        var hit = HitTest(input.PointerPosition);
        var target = hit is null ? null : SelectableOf(hit);
        input.IsPointerOverUi = hit is not null;

        if (_pressed is not null && !_pressed.IsActiveAndEnabled) _pressed = null;
        if (input.PointerPressed && hit is not null)
        {
            input.PressTakenByUi = true;
            _pressed = target is { Interactable: true } ? target : null;
            if (_pressed is UiTextField field)
            {
                Navigator.Focus(field);
                field.MoveCaret(field.IndexAt(input.PointerPosition), input.ShiftHeld);
            }
        }
        // A press anywhere else ends the typing: the focus goes where the press went.
        if (input.PointerPressed && Navigator.Focused is UiTextField typing && _pressed != typing) Navigator.Focus(_pressed);
        if (input.PointerHeld && !input.PointerPressed && _pressed is UiTextField dragged) dragged.MoveCaret(dragged.IndexAt(input.PointerPosition), extend: true);

        var hoverChanged = _hovered != target;
        SetHovered(target);
        // A slider follows the pointer from the press until the release, also when it leaves the bar.
        if (_pressed is UiSlider slid && input.PointerHeld) slid.DragTo(input.PointerPosition.X);
        else if (target is UiSlider { Interactable: true } over)
        {
            var steps = input.ScrollDelta
                + (input.KeyPressed(Input.Key.Right) ? 1 : 0) - (input.KeyPressed(Input.Key.Left) ? 1 : 0);
            if (steps != 0) over.Value += steps * over.Step;
        }
        if (_pressed is not null)
        {
            var pressedNow = input.PointerHeld && target == _pressed;
            if (_pressed.IsPressed != pressedNow) { _pressed.IsPressed = pressedNow; _pressed.ApplyState(); }
        }

        if (input.PointerReleased && _pressed is { } released)
        {
            _pressed = null;
            released.IsPressed = false;
            released.ApplyState();
            if (target == released && released.Interactable)
            {
                RaiseClicked(released);
                released.Press();
                if (released.TabOnly && Navigator.Focused == released) Navigator.Focus(null);
            }
        }
        Navigator.Process(input, target, hoverChanged);
    }

    void SetHovered(UiSelectable? target)
    {
        if (_hovered == target) return;
        if (_hovered is not null) { _hovered.IsHovered = false; _hovered.ApplyState(); }
        _hovered = target;
        if (target is not null) { target.IsHovered = true; target.ApplyState(); }
    }

    /// <summary>The button, toggle or text field a press on the graphic reaches (the nearest at or above it, within its canvas), or null.</summary>
    public static UiSelectable? SelectableOf(UiGraphic hit)
    {
        for (var t = hit.Transform; t is not null; t = t.Parent)
        {
            var components = t.GameObject.Components;
            for (var i = 0; i < components.Count; i++)
                if (components[i] is UiSelectable { Enabled: true } s && !s.IsGone) return s;
            if (t.GameObject.FirstCanvas is not null) break;
        }
        return null;
    }

    // Helpers for headless play and tests.

    /// <summary>The active object at the path ("Canvas/Dialog/next_btn") if it carries a button or toggle.</summary>
    public GameObject? FindButton(string path) =>
        _runtime.Scene.Find(path) is { } go && go.GetComponent<UiSelectable>() is not null ? go : null;

    /// <summary>Clicks a button or toggle as the pointer would; false when it is missing, inactive or not interactable.</summary>
    public bool Click(GameObject? button)
    {
        if (button?.GetComponent<UiSelectable>() is not { } s || !s.Interactable || !s.IsActiveAndEnabled) return false;
        s.Press();
        return true;
    }

    public bool Click(string path) => Click(FindButton(path));

    /// <summary>The screen point at the centre of a UI object's rectangle, for pointer-driven tests.</summary>
    public Vector2 ScreenCenterOf(GameObject uiObject) =>
        uiObject.GetComponent<RectTransform>()?.ScreenRect.Center
        ?? throw new InvalidOperationException($"'{uiObject.Transform.Path}' has no RectTransform.");
}
