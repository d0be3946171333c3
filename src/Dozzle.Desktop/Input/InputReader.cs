using System.Numerics;
using Dozzle.Desktop.View;
using Dozzle.Engine.Input;
using Raylib_cs;
using EngineButton = Dozzle.Engine.Input.GamepadButton;
using RaylibButton = Raylib_cs.GamepadButton;

namespace Dozzle.Desktop.Input;

/// <summary>
/// Turns the window's mouse, keyboard and first gamepad into the engine's input snapshot for a frame. Key
/// presses come from raylib's queue, which its key callback fills, and the left button's presses and releases
/// from the system's own events where there are any (XInput2's raw events on X11, raw input on Windows): a tap
/// shorter than a frame counts once, at any frame rate.
/// </summary>
public sealed class InputReader : IDisposable
{
    /// <summary>The engine's keys and the keyboard keys that stand for them.</summary>
    public static readonly (Key Key, KeyboardKey Raylib)[] KeyMap = BuildKeyMap();

    static readonly Dictionary<int, Key> ByRaylib = KeyMap.ToDictionary(k => (int)k.Raylib, k => k.Key);

    static readonly (EngineButton Engine, RaylibButton Raylib)[] PadMap =
    [
        (EngineButton.DpadUp, RaylibButton.LeftFaceUp), (EngineButton.DpadDown, RaylibButton.LeftFaceDown),
        (EngineButton.DpadLeft, RaylibButton.LeftFaceLeft), (EngineButton.DpadRight, RaylibButton.LeftFaceRight),
        (EngineButton.South, RaylibButton.RightFaceDown), (EngineButton.East, RaylibButton.RightFaceRight),
        (EngineButton.West, RaylibButton.RightFaceLeft), (EngineButton.North, RaylibButton.RightFaceUp),
        (EngineButton.LeftShoulder, RaylibButton.LeftTrigger1), (EngineButton.RightShoulder, RaylibButton.RightTrigger1),
        (EngineButton.LeftTrigger, RaylibButton.LeftTrigger2), (EngineButton.RightTrigger, RaylibButton.RightTrigger2),
        (EngineButton.Start, RaylibButton.MiddleRight), (EngineButton.Back, RaylibButton.MiddleLeft),
    ];

    readonly List<Key> _held = new();
    readonly List<Key> _pressed = new();
    readonly List<bool> _buttonEvents = new();
    readonly float[] _axes = new float[6];
    // The X connection opens on a pool thread while the window opens; the first read waits for it. Windows
    // delivers raw input to a window of the thread that polls raylib's events, so it opens on the first read.
    readonly Task<IButtonEvents?>? _opening = OperatingSystem.IsWindows() ? null : Task.Run<IButtonEvents?>(RawButtonEvents.TryOpen);
    IButtonEvents? _raw;
    bool _opened;
    IButtonEvents? Raw
    {
        get
        {
            if (_opened) return _raw;
            _raw = _opening is not null ? _opening.GetAwaiter().GetResult() : WindowsButtonEvents.TryOpen();
            _opened = true;
            return _raw;
        }
    }
    bool _rawHeld;
    bool _padWasConnected;
    Vector2 _lastMouse;

    /// <summary>The player did something this frame: moved the mouse, pressed or held a button or key, turned the wheel, used a gamepad.</summary>
    public bool Active { get; private set; }

    /// <summary>Keys that went down this frame (the host reacts to its own keys itself).</summary>
    public IReadOnlyList<Key> Pressed => _pressed;

    /// <summary>Where the button's presses are taken from when it is the system's events, not a state read per frame.</summary>
    public string? ButtonEventSource => Raw?.Source;

    /// <summary>Sleeps up to <paramref name="longest"/>; with the system's events, a button or key press ends it early.</summary>
    public void WaitForInput(TimeSpan longest)
    {
        if (Raw is { } raw) raw.WaitForInput(longest);
        else Thread.Sleep(longest);
    }

    /// <summary>A gamepad came or went in the last read.</summary>
    public string? GamepadChange { get; private set; }

    /// <summary>Reads the devices into the runtime's input: pointer in engine screen pixels, left button, keys, gamepad.</summary>
    public void Read(InputState input, GameView view, float framebufferScale)
    {
        _held.Clear();
        _pressed.Clear();
        foreach (var (key, rl) in KeyMap)
        {
            if (Raylib.IsKeyDown(rl)) _held.Add(key);
            // The operating system's key repeat steps the aim while an arrow is held.
            if (Raylib.IsKeyPressedRepeat(rl)) _pressed.Add(key);
        }
        for (var code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
            if (ByRaylib.TryGetValue(code, out var key) && !_pressed.Contains(key)) _pressed.Add(key);

        var (held, pressedSince, releasedSince, at) = ReadButton();
        // A press goes where the pointer is at the press, not where raylib last saw it.
        var mouse = (at ?? Raylib.GetMousePosition()) * framebufferScale;
        var wheel = Raylib.GetMouseWheelMove();
        Active = mouse != _lastMouse || held || pressedSince || releasedSince || wheel != 0 || _held.Count > 0 || _pressed.Count > 0;
        _lastMouse = mouse;
        var pointer = view.ToEngine(mouse);
        input.ScreenWidth = view.Width;
        input.ScreenHeight = view.Height;
        // Empty lists are passed as null: enumerating a list through its interface would allocate.
        input.BeginFrame(pointer, held, _held.Count > 0 ? _held : null, _pressed.Count > 0 ? _pressed : null,
            wheel, pressedSince, releasedSince);
        ReadGamepad(input);
        ReadTyped(input);
    }

    readonly System.Text.StringBuilder _typed = new();

    // The characters typed, as the keyboard layout makes them, for the text fields.
    void ReadTyped(InputState input)
    {
        _typed.Clear();
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c is > 0 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF)) _typed.Append(char.ConvertFromUtf32(c));
        input.SetTypedText(_typed.Length > 0 ? _typed.ToString() : null);
    }

    (bool Held, bool PressedSince, bool ReleasedSince, Vector2? At) ReadButton()
    {
        if (Raw is null) return (Raylib.IsMouseButtonDown(MouseButton.Left), false, false, null);
        _buttonEvents.Clear();
        Raw.Drain(_buttonEvents);
        if (_buttonEvents.Count == 0) return (_rawHeld, false, false, null);
        // Asked of the X server now: raylib's window state may not have caught up with a pointer that just came in.
        Vector2? at = Raw.TryPointer(out var rootX, out var rootY) ? new Vector2(rootX, rootY) - Raylib.GetWindowPosition() : null;
        var inside = at is { } p ? p.X >= 0 && p.Y >= 0 && p.X < Raylib.GetScreenWidth() && p.Y < Raylib.GetScreenHeight() : (bool)Raylib.IsCursorOnScreen();
        bool pressed = false, released = false;
        foreach (var down in _buttonEvents)
        {
            if (down && !_rawHeld)
            {
                // The events are the whole screen's: only presses into our focused window count.
                if (!Raylib.IsWindowFocused() || !inside) continue;
                _rawHeld = true;
                pressed = true;
            }
            else if (!down && _rawHeld)
            {
                _rawHeld = false;
                released = true;
            }
        }
        return (_rawHeld, pressed, released, at);
    }

    void ReadGamepad(InputState input)
    {
        var connected = Raylib.IsGamepadAvailable(0);
        GamepadChange = connected == _padWasConnected ? null
            : connected ? $"Gamepad connected: {Raylib.GetGamepadName_(0)}" : "Gamepad disconnected";
        _padWasConnected = connected;
        uint buttons = 0;
        if (connected)
        {
            foreach (var (engine, rl) in PadMap)
                if (Raylib.IsGamepadButtonDown(0, rl)) buttons |= 1u << (int)engine;
            _axes[0] = Raylib.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.LeftX);
            _axes[1] = Raylib.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.LeftY);
            _axes[2] = Raylib.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.RightX);
            _axes[3] = Raylib.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.RightY);
            // Raylib's triggers run from -1 (let go) to 1.
            _axes[4] = (Raylib.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.LeftTrigger) + 1f) * 0.5f;
            _axes[5] = (Raylib.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.RightTrigger) + 1f) * 0.5f;
        }
        input.SetGamepad(connected, buttons, _axes);
        if (buttons != 0 || GamepadChange is not null) Active = true;
    }

    public bool WasPressed(Key key) => _pressed.Contains(key);

    public void Dispose() => _raw?.Dispose();

    static (Key, KeyboardKey)[] BuildKeyMap()
    {
        var map = new List<(Key, KeyboardKey)>();
        foreach (var key in Enum.GetValues<Key>())
        {
            var name = key switch
            {
                >= Key.Digit0 and <= Key.Digit9 => new[] { "Zero", "One", "Two", "Three", "Four", "Five", "Six", "Seven", "Eight", "Nine" }[key - Key.Digit0],
                Key.LeftControl => "LeftControl",
                Key.RightControl => "RightControl",
                _ => key.ToString(),
            };
            if (Enum.TryParse<KeyboardKey>(name, out var rl)) map.Add((key, rl));
        }
        return [.. map];
    }
}
