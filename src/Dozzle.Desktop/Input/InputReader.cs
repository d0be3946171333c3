using System.Numerics;
using Dozzle.Desktop.View;
using Dozzle.Engine.Input;
using Raylib_cs;

namespace Dozzle.Desktop.Input;

/// <summary>Turns raylib's mouse and keyboard into the engine's input snapshot for a frame.</summary>
public sealed class InputReader
{
    /// <summary>The engine's keys and the keyboard keys that stand for them.</summary>
    public static readonly (Key Key, KeyboardKey Raylib)[] KeyMap =
    [
        (Key.Escape, KeyboardKey.Escape), (Key.P, KeyboardKey.P), (Key.F3, KeyboardKey.F3), (Key.F11, KeyboardKey.F11),
        (Key.Enter, KeyboardKey.Enter), (Key.Space, KeyboardKey.Space), (Key.Backspace, KeyboardKey.Backspace),
        (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
        (Key.R, KeyboardKey.R), (Key.N, KeyboardKey.N), (Key.M, KeyboardKey.M),
    ];

    readonly List<Key> _held = new();
    readonly List<Key> _pressed = new();
    Vector2 _lastMouse;

    /// <summary>The player did something this frame: moved the mouse, pressed or held a button or key, turned the wheel.</summary>
    public bool Active { get; private set; }

    /// <summary>Keys that went down this frame (the host reacts to F3 and F11 itself).</summary>
    public IReadOnlyList<Key> Pressed => _pressed;

    /// <summary>Reads the devices into the runtime's input: pointer in engine screen pixels, left button, keys.</summary>
    public void Read(InputState input, GameView view, float framebufferScale)
    {
        _held.Clear();
        _pressed.Clear();
        foreach (var (key, rl) in KeyMap)
        {
            if (Raylib.IsKeyDown(rl)) _held.Add(key);
            if (Raylib.IsKeyPressed(rl)) _pressed.Add(key);
        }
        var mouse = Raylib.GetMousePosition() * framebufferScale;
        var wheel = Raylib.GetMouseWheelMove();
        var button = Raylib.IsMouseButtonDown(MouseButton.Left);
        Active = mouse != _lastMouse || button || wheel != 0 || _held.Count > 0 || _pressed.Count > 0;
        _lastMouse = mouse;
        var pointer = view.ToEngine(mouse);
        input.ScreenWidth = view.Width;
        input.ScreenHeight = view.Height;
        // Empty lists are passed as null: enumerating a list through its interface would allocate.
        input.BeginFrame(pointer, button, _held.Count > 0 ? _held : null, _pressed.Count > 0 ? _pressed : null, wheel);
    }

    public bool WasPressed(Key key) => _pressed.Contains(key);
}
