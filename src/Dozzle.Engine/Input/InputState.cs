using System.Numerics;

namespace Dozzle.Engine.Input;

/// <summary>Keys the game and host react to.</summary>
public enum Key
{
    Escape, P, F3, F11, Enter, Space, Backspace, Left, Right, Up, Down, R, N, M,
}

/// <summary>
/// This frame's input snapshot. The pointer is the left mouse button, in engine screen pixels
/// (origin bottom-left of the game view, y up). Escape is the back key.
/// </summary>
public sealed class InputState
{
    readonly HashSet<Key> _held = new();
    readonly HashSet<Key> _pressed = new();
    bool _wasHeld;

    public int ScreenWidth { get; set; } = 1920;
    public int ScreenHeight { get; set; } = 1080;

    public Vector2 PointerPosition { get; private set; }
    /// <summary>The button went down in this frame.</summary>
    public bool PointerPressed { get; private set; }
    public bool PointerHeld { get; private set; }
    /// <summary>The button came up in this frame.</summary>
    public bool PointerReleased { get; private set; }
    /// <summary>The pointer is over a UI element that takes clicks; set by the UI before the updates.</summary>
    public bool IsPointerOverUi { get; internal set; }
    /// <summary>The press of this frame landed on a UI element: it belongs to the UI alone.</summary>
    public bool PressTakenByUi { get; internal set; }
    public float ScrollDelta { get; private set; }

    public bool BackPressed => _pressed.Contains(Key.Escape);
    public bool KeyPressed(Key key) => _pressed.Contains(key);
    public bool KeyHeld(Key key) => _held.Contains(key);

    /// <summary>The host's snapshot for a new frame: pointer, button, keys held now, keys that went down.</summary>
    public void BeginFrame(Vector2 pointer, bool buttonHeld, IEnumerable<Key>? keysHeld = null, IEnumerable<Key>? keysPressed = null, float scroll = 0f)
    {
        PointerPosition = pointer;
        PointerPressed = buttonHeld && !_wasHeld;
        PointerReleased = !buttonHeld && _wasHeld;
        PointerHeld = buttonHeld;
        _wasHeld = buttonHeld;
        ScrollDelta = scroll;
        IsPointerOverUi = false;
        PressTakenByUi = false;
        _held.Clear();
        _pressed.Clear();
        AddAll(_held, keysHeld);
        AddAll(_pressed, keysPressed);
    }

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
