using System.Numerics;
using Dozzle.Engine.Input;

namespace Dozzle.Engine.Runtime;

/// <summary>
/// Runs a runtime's frames with a fixed frame time, no drawing and no sound, and a scripted pointer and
/// keys. The pointer calls take effect in the next frame. The same script gives the same results, bit for bit.
/// </summary>
public sealed class HeadlessHost
{
    readonly List<Key> _keysPressed = new();
    readonly HashSet<Key> _keysHeld = new();
    readonly float[] _axes = new float[6];
    Vector2 _pointer;
    bool _held;
    float _scroll;
    bool _tapped;
    bool _padConnected;
    uint _padHeld;
    uint _padPressed;

    public HeadlessHost(GameRuntime runtime, double frameSeconds = 1.0 / 60.0)
    {
        Runtime = runtime;
        FrameSeconds = frameSeconds;
    }

    public GameRuntime Runtime { get; }
    public double FrameSeconds { get; set; }
    public long Frames { get; private set; }

    public Vector2 Pointer => _pointer;

    /// <summary>Runs one frame with the scripted input.</summary>
    public void Frame()
    {
        Runtime.Input.BeginFrame(_pointer, _held, _keysHeld, _keysPressed, _scroll, _tapped, _tapped);
        Runtime.Input.PointerPresent = _present || _tapped;
        Runtime.Input.SetGamepad(_padConnected, _padHeld, _axes, _padPressed);
        Runtime.Input.SetTypedText(_typed.ToString());
        _typed.Clear();
        _keysPressed.Clear();
        _scroll = 0f;
        _tapped = false;
        _padPressed = 0;
        Runtime.RunFrame(FrameSeconds);
        Frames++;
    }

    public void RunFrames(int count)
    {
        for (var i = 0; i < count; i++) Frame();
    }

    public void RunSeconds(double seconds) => RunFrames((int)Math.Ceiling(seconds / FrameSeconds - 1e-9));

    /// <summary>Runs frames until the condition holds (tested after each frame); false if it never did.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 100_000)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            Frame();
            if (condition()) return true;
        }
        return false;
    }

    public void PointerDown(Vector2 screen) { _pointer = screen; _held = true; _present = true; }
    public void PointerMove(Vector2 screen) { _pointer = screen; _present = true; }
    public void PointerUp() { _held = false; _present = !LiftsPointer; }

    /// <summary>The pointer leaves with every release, as a finger does: the frames after it do no pointer work. Off by default.</summary>
    public bool LiftsPointer { get; set; }
    bool _present = true;

    /// <summary>A press and a release at a screen point, both before the next frame.</summary>
    public void Tap(Vector2 screen) { _pointer = screen; _tapped = true; }

    /// <summary>Plugs a gamepad in or pulls it out; it keeps no buttons or stick across a pull.</summary>
    public void ConnectGamepad(bool connected)
    {
        _padConnected = connected;
        if (connected) return;
        _padHeld = 0;
        Array.Clear(_axes);
    }

    /// <summary>A gamepad button goes down in the next frame and up after it.</summary>
    public void PressButton(GamepadButton button) => _padPressed |= 1u << (int)button;

    public void HoldButton(GamepadButton button, bool held)
    {
        if (held) _padHeld |= 1u << (int)button; else _padHeld &= ~(1u << (int)button);
    }

    public void SetAxis(GamepadAxis axis, float value) => _axes[(int)axis] = value;

    /// <summary>The screen point of a world point through the main camera.</summary>
    public Vector2 ToScreen(Vector2 world) =>
        Runtime.MainCamera?.WorldToScreenPoint(new Vector3(world, 0f)) ?? throw new InvalidOperationException("The scene has no camera.");

    public void PointerDownAtWorld(Vector2 world) => PointerDown(ToScreen(world));
    public void PointerMoveToWorld(Vector2 world) => PointerMove(ToScreen(world));

    /// <summary>Wheel notches in the next frame (positive away from the player, as raylib gives them).</summary>
    public void Scroll(float notches) => _scroll += notches;

    /// <summary>A key goes down in the next frame and up after it.</summary>
    public void PressKey(Key key) => _keysPressed.Add(key);

    readonly System.Text.StringBuilder _typed = new();

    /// <summary>Characters typed before the next frame, as a keyboard's character queue gives them.</summary>
    public void Type(string text) => _typed.Append(text);

    public void HoldKey(Key key, bool held)
    {
        if (held) _keysHeld.Add(key); else _keysHeld.Remove(key);
    }
}
