using System.Numerics;

namespace Dozzle.Engine.Input;

/// <summary>Keys the game and host react to.</summary>
public enum Key
{
    Escape, P, F3, F11, Enter, Space, Backspace, Left, Right, Up, Down, R, N, M,
    Tab, LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    A, B, C, D, E, F, G, H, I, J, K, L, O, Q, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    PageUp, PageDown, Home, End, Minus, Equal, Comma, Period, Slash, Delete, Insert,
}

/// <summary>Gamepad buttons by their place on the pad (South is the bottom face button).</summary>
public enum GamepadButton
{
    DpadUp, DpadDown, DpadLeft, DpadRight, South, East, West, North, LeftShoulder, RightShoulder,
    LeftTrigger, RightTrigger, Start, Back,
}

/// <summary>Gamepad axes: sticks from -1 to 1 (y down is positive), triggers from 0 to 1.</summary>
public enum GamepadAxis { LeftX, LeftY, RightX, RightY, LeftTrigger, RightTrigger }

/// <summary>
/// This frame's input snapshot. The pointer is the left mouse button, in engine screen pixels
/// (origin bottom-left of the game view, y up). Escape is the back key.
/// </summary>
public sealed class InputState
{
    readonly HashSet<Key> _held = new();
    readonly HashSet<Key> _pressed = new();
    readonly float[] _axes = new float[6];
    bool _wasHeld;
    uint _padHeld;
    uint _padPressed;
    NavigationInput _stickWas;
    NavigationInput _stickNav;

    /// <summary>The player's keys for the game's actions.</summary>
    public InputBindings Bindings { get; } = new();

    public bool ActionPressed(string action) => Bindings.Pressed(this, action);

    /// <summary>A dialog or screen acted on the action's key: nothing else sees it pressed in this frame.</summary>
    public void ConsumeAction(string action) => _pressed.Remove(Bindings.KeyOf(action));
    public bool ActionHeld(string action) => Bindings.Held(this, action);

    public int ScreenWidth { get; set; } = 1920;
    public int ScreenHeight { get; set; } = 1080;

    public Vector2 PointerPosition { get; private set; }
    /// <summary>The button went down in this frame.</summary>
    public bool PointerPressed { get; private set; }
    public bool PointerHeld { get; private set; }
    /// <summary>The button came up in this frame.</summary>
    public bool PointerReleased { get; private set; }
    /// <summary>
    /// Whether a pointer is over the window at all; false for a headless trial between its shots, whose frames then
    /// do no pointer work (no hit test of the UI). Hosts with a mouse leave it true.
    /// </summary>
    public bool PointerPresent { get; set; } = true;

    /// <summary>The pointer is over a UI element that takes clicks; set by the UI before the updates.</summary>
    public bool IsPointerOverUi { get; internal set; }
    /// <summary>The press of this frame landed on a UI element: it belongs to the UI alone.</summary>
    public bool PressTakenByUi { get; internal set; }
    public float ScrollDelta { get; private set; }

    /// <summary>The characters typed in this frame, in order, as the keyboard's layout makes them.</summary>
    public string TypedText { get; private set; } = "";

    /// <summary>The host's typed characters for this frame, after <see cref="BeginFrame"/>.</summary>
    public void SetTypedText(string? typed) => TypedText = typed ?? "";

    /// <summary>A text field took this frame's keys: nothing else sees them pressed, nor the typed characters.</summary>
    internal void ConsumeKeysExcept(params ReadOnlySpan<Key> kept)
    {
        TypedText = "";
        if (_pressed.Count == 0) return;
        Span<bool> keep = stackalloc bool[kept.Length];
        for (var i = 0; i < kept.Length; i++) keep[i] = _pressed.Contains(kept[i]);
        _pressed.Clear();
        for (var i = 0; i < kept.Length; i++) if (keep[i]) _pressed.Add(kept[i]);
    }

    public bool BackPressed => _pressed.Contains(Key.Escape);
    public bool KeyPressed(Key key) => _pressed.Contains(key);
    public bool KeyHeld(Key key) => _held.Contains(key);
    /// <summary>Every key that went down this frame (the key bindings screen takes whichever comes).</summary>
    public IReadOnlySet<Key> PressedKeys => _pressed;
    public bool ShiftHeld => _held.Contains(Key.LeftShift) || _held.Contains(Key.RightShift);

    /// <summary>A gamepad is connected now; it may come and go while the game runs.</summary>
    public bool GamepadConnected { get; private set; }
    public bool GamepadHeld(GamepadButton button) => (_padHeld & (1u << (int)button)) != 0;
    /// <summary>The button went down since the last frame.</summary>
    public bool GamepadPressed(GamepadButton button) => (_padPressed & (1u << (int)button)) != 0;
    public float GamepadAxisValue(GamepadAxis axis) => _axes[(int)axis];

    /// <summary>The navigation the menus follow: arrows, Tab, Enter and Escape, or a gamepad's pad and face buttons.</summary>
    public NavigationInput Navigation
    {
        get
        {
            var nav = NavigationInput.None;
            if (KeyPressed(Key.Up) || GamepadPressed(GamepadButton.DpadUp)) nav |= NavigationInput.Up;
            if (KeyPressed(Key.Down) || GamepadPressed(GamepadButton.DpadDown)) nav |= NavigationInput.Down;
            if (KeyPressed(Key.Left) || GamepadPressed(GamepadButton.DpadLeft)) nav |= NavigationInput.Left;
            if (KeyPressed(Key.Right) || GamepadPressed(GamepadButton.DpadRight)) nav |= NavigationInput.Right;
            if (KeyPressed(Key.Tab)) nav |= ShiftHeld ? NavigationInput.Previous : NavigationInput.Next;
            if (KeyPressed(Key.Enter) || KeyPressed(Key.Space) || GamepadPressed(GamepadButton.South)) nav |= NavigationInput.Submit;
            return nav | _stickNav;
        }
    }

    /// <summary>The menus took this frame's navigation keys and buttons: the game does not see them pressed.</summary>
    internal void ConsumeNavigation()
    {
        foreach (var k in NavigationKeys) _pressed.Remove(k);
        _padPressed &= ~NavigationButtons;
        _stickNav = NavigationInput.None;
    }

    static readonly Key[] NavigationKeys = [Key.Up, Key.Down, Key.Left, Key.Right, Key.Tab, Key.Enter, Key.Space];
    const uint NavigationButtons = (1u << (int)GamepadButton.DpadUp) | (1u << (int)GamepadButton.DpadDown)
        | (1u << (int)GamepadButton.DpadLeft) | (1u << (int)GamepadButton.DpadRight) | (1u << (int)GamepadButton.South);


    /// <summary>
    /// The host's snapshot for a new frame: pointer, button, keys held now, keys that went down.
    /// <paramref name="pressedSince"/> and <paramref name="releasedSince"/> tell of button edges the host saw
    /// between frames, so a click shorter than a frame still presses and releases once.
    /// </summary>
    public void BeginFrame(Vector2 pointer, bool buttonHeld, IEnumerable<Key>? keysHeld = null, IEnumerable<Key>? keysPressed = null,
        float scroll = 0f, bool pressedSince = false, bool releasedSince = false)
    {
        PointerPosition = pointer;
        PointerPressed = (buttonHeld && !_wasHeld) || pressedSince;
        PointerReleased = (!buttonHeld && _wasHeld) || releasedSince;
        PointerHeld = buttonHeld;
        _wasHeld = buttonHeld;
        ScrollDelta = scroll;
        IsPointerOverUi = false;
        PressTakenByUi = false;
        TypedText = "";
        _held.Clear();
        _pressed.Clear();
        AddAll(_held, keysHeld);
        AddAll(_pressed, keysPressed);
        _padPressed = 0;
    }

    /// <summary>The gamepad's part of the snapshot, after <see cref="BeginFrame"/>: held buttons as bits by <see cref="GamepadButton"/>.</summary>
    public void SetGamepad(bool connected, uint heldButtons, ReadOnlySpan<float> axes, uint pressedSince = 0)
    {
        if (!connected) { heldButtons = 0; pressedSince = 0; }
        _padPressed = (heldButtons & ~_padHeld) | pressedSince;
        _padHeld = heldButtons;
        GamepadConnected = connected;
        for (var i = 0; i < _axes.Length; i++) _axes[i] = connected && i < axes.Length ? axes[i] : 0f;
        // The left stick pushed past half way steps the menus once, like the pad.
        var stick = NavigationInput.None;
        if (_axes[(int)GamepadAxis.LeftY] < -StickStep) stick |= NavigationInput.Up;
        if (_axes[(int)GamepadAxis.LeftY] > StickStep) stick |= NavigationInput.Down;
        if (_axes[(int)GamepadAxis.LeftX] < -StickStep) stick |= NavigationInput.Left;
        if (_axes[(int)GamepadAxis.LeftX] > StickStep) stick |= NavigationInput.Right;
        _stickNav = stick & ~_stickWas;
        _stickWas = stick;
    }

    const float StickStep = 0.6f;

    // The hosts pass lists and sets; walking them as such boxes no enumerator while a key is held.
    static void AddAll(HashSet<Key> into, IEnumerable<Key>? keys)
    {
        switch (keys)
        {
            case null:
                return;
            case List<Key> list:
                foreach (var k in list) into.Add(k);
                return;
            case HashSet<Key> set:
                foreach (var k in set) into.Add(k);
                return;
            default:
                into.UnionWith(keys);
                return;
        }
    }
}

/// <summary>What the menus are asked to do this frame.</summary>
[Flags]
public enum NavigationInput
{
    None = 0, Up = 1, Down = 2, Left = 4, Right = 8, Next = 16, Previous = 32, Submit = 64,
}
