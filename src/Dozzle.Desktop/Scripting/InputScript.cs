using System.Globalization;
using System.Numerics;
using System.Reflection;
using Dozzle.Engine.Input;
using Dozzle.Engine.Runtime;

namespace Dozzle.Desktop.Scripting;

/// <summary>
/// A timed script of input for screenshots and demonstrations, one command a line ("#" starts a comment):
/// <code>
/// at 30 key P                          press a key in frame 30
/// at 40 click Canvas/Pause Button      click a UI button or toggle by its path
/// at 60 drag -6,0 -7.2,0.8 30          press at a world point, pull to another over 30 frames, release
/// at 90 call GUI GameGUI displaySkipLevel    call a public method (arguments: numbers, true/false, x,y, text)
/// at 120 shot shots/skip.png           save a screenshot of this frame
/// at 150 quit
/// at 10 pad connect                    a gamepad: connect, disconnect, press BUTTON, hold BUTTON, let BUTTON,
/// at 20 pad axis LeftX -1              axis AXIS VALUE (buttons and axes as the engine names them)
/// </code>
/// Frames count from 0, the first frame of the first scene. The script's pointer and keys replace the
/// window's while it runs a drag.
/// </summary>
public sealed class InputScript
{
    sealed record Step(int Frame, string Verb, string[] Args, int Line);

    readonly List<Step> _steps;
    readonly string _file;
    int _next;
    (Vector2 From, Vector2 To, int Start, int Length)? _drag;
    readonly List<Key> _keys = new();
    readonly float[] _axes = new float[6];
    bool _padScripted;
    bool _padConnected;
    uint _padHeld;
    uint _padPressed;

    InputScript(string file, List<Step> steps)
    {
        _file = file;
        _steps = steps;
    }

    /// <summary>The screenshot the host should save after drawing this frame, if any.</summary>
    public string? PendingShot { get; private set; }

    public bool Finished => _next >= _steps.Count && _drag is null;

    /// <summary>Reads a script; a bad line gives a message naming it.</summary>
    public static (InputScript? Script, string? Error) Load(string file)
    {
        string[] lines;
        try { lines = File.ReadAllLines(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return (null, $"The script {file} cannot be read: {e.Message}"); }
        var steps = new List<Step>();
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            var hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0) continue;
            if (parts.Length < 3 || parts[0] != "at" || !int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var frame) || frame < 0)
                return (null, $"{file}, line {i + 1}: expected \"at FRAME COMMAND ...\".");
            var verb = parts[2];
            if (verb is not ("key" or "click" or "drag" or "call" or "shot" or "quit" or "pad"))
                return (null, $"{file}, line {i + 1}: unknown command '{verb}'.");
            // A click path or a file name may hold spaces: the rest of the line is one argument.
            var args = verb is "click" or "shot"
                ? [string.Join(' ', parts[3..])]
                : parts[3..];
            steps.Add(new Step(frame, verb, args, i + 1));
        }
        steps.Sort((a, b) => a.Frame != b.Frame ? a.Frame.CompareTo(b.Frame) : a.Line.CompareTo(b.Line));
        return (new InputScript(file, steps), null);
    }

    /// <summary>
    /// Runs this frame's commands; during a drag, or when it presses keys, it supplies the frame's input
    /// snapshot and returns true, so the host does not read the window's as well (two snapshots in one
    /// frame would make every frame a fresh press).
    /// </summary>
    public bool BeforeFrame(long frame, GameRuntime runtime)
    {
        PendingShot = null;
        _keys.Clear();
        while (_next < _steps.Count && _steps[_next].Frame <= frame)
        {
            var step = _steps[_next++];
            try { Run(step, frame, runtime); }
            catch (Exception e) when (e is FormatException or InvalidOperationException or TargetInvocationException or ArgumentException)
            {
                runtime.Log.Warning($"{_file}, line {step.Line}: {e.InnerException?.Message ?? e.Message}");
            }
        }

        var input = runtime.Input;
        if (_drag is { } d)
        {
            var t = d.Length <= 0 ? 1f : Math.Clamp((frame - d.Start) / (float)d.Length, 0f, 1f);
            var world = Vector2.Lerp(d.From, d.To, t);
            var screen = runtime.MainCamera?.WorldToScreenPoint(new Vector3(world, 0f)) ?? world;
            var held = frame - d.Start < d.Length;
            if (!held) _drag = null;
            input.BeginFrame(screen, held, null, _keys.Count > 0 ? _keys : null);
            ApplyPad(input);
            return true;
        }
        // A script that plays a gamepad supplies every frame, so the window's own pad cannot interleave with it.
        if (_keys.Count > 0 || _padScripted)
        {
            input.BeginFrame(input.PointerPosition, input.PointerHeld, null, _keys.Count > 0 ? _keys : null);
            ApplyPad(input);
            return true;
        }
        return false;
    }

    void ApplyPad(Engine.Input.InputState input)
    {
        if (!_padScripted) return;
        input.SetGamepad(_padConnected, _padHeld, _axes, _padPressed);
        _padPressed = 0;
    }

    void Pad(string[] args)
    {
        if (args.Length == 0) throw new FormatException("pad needs connect, disconnect, press, hold, let or axis");
        _padScripted = true;
        switch (args[0])
        {
            case "connect": _padConnected = true; break;
            case "disconnect": _padConnected = false; _padHeld = 0; Array.Clear(_axes); break;
            case "press": _padPressed |= Bit(args); break;
            case "hold": _padHeld |= Bit(args); break;
            case "let": _padHeld &= ~Bit(args); break;
            case "axis":
                if (args.Length < 3) throw new FormatException("pad axis needs an axis and a value");
                _axes[(int)Enum.Parse<GamepadAxis>(args[1], ignoreCase: true)] = float.Parse(args[2], CultureInfo.InvariantCulture);
                break;
            default: throw new FormatException($"unknown pad command '{args[0]}'");
        }
    }

    static uint Bit(string[] args) =>
        args.Length < 2 ? throw new FormatException("name the button") : 1u << (int)Enum.Parse<GamepadButton>(args[1], ignoreCase: true);

    void Run(Step step, long frame, GameRuntime runtime)
    {
        switch (step.Verb)
        {
            case "key":
                foreach (var k in step.Args) _keys.Add(Enum.Parse<Key>(k, ignoreCase: true));
                break;
            case "click":
                if (!runtime.Ui.Click(step.Args[0])) throw new InvalidOperationException($"no active button '{step.Args[0]}'");
                break;
            case "drag":
                if (step.Args.Length < 2) throw new FormatException("drag needs two world points and a frame count");
                var frames = step.Args.Length > 2 ? int.Parse(step.Args[2], CultureInfo.InvariantCulture) : 30;
                _drag = (Point(step.Args[0]), Point(step.Args[1]), (int)frame, frames);
                break;
            case "call":
                Call(runtime, step.Args);
                break;
            case "shot":
                PendingShot = step.Args[0];
                break;
            case "quit":
                runtime.Quit();
                break;
            case "pad":
                Pad(step.Args);
                break;
        }
    }

    static Vector2 Point(string text)
    {
        var xy = text.Split(',');
        if (xy.Length != 2) throw new FormatException($"'{text}' is not a point x,y");
        return new Vector2(float.Parse(xy[0], CultureInfo.InvariantCulture), float.Parse(xy[1], CultureInfo.InvariantCulture));
    }

    static void Call(GameRuntime runtime, string[] args)
    {
        if (args.Length < 3) throw new FormatException("call needs an object, a component and a method");
        var go = runtime.Scene.Find(args[0], includeInactive: true) ?? throw new InvalidOperationException($"no object '{args[0]}'");
        var component = go.Components.FirstOrDefault(c => c.GetType().Name == args[1]) ?? throw new InvalidOperationException($"'{args[0]}' has no {args[1]}");
        var given = args[3..];
        var method = component.GetType().GetMethods(BindingFlags.Instance | BindingFlags.Public)
            .FirstOrDefault(m => m.Name == args[2] && m.GetParameters().Length == given.Length)
            ?? throw new InvalidOperationException($"{args[1]} has no public {args[2]} taking {given.Length} arguments");
        var ps = method.GetParameters();
        var values = new object?[ps.Length];
        for (var i = 0; i < ps.Length; i++) values[i] = Convert(given[i], ps[i].ParameterType);
        method.Invoke(component, values);
    }

    static object? Convert(string text, Type type)
    {
        if (type == typeof(int)) return int.Parse(text, CultureInfo.InvariantCulture);
        if (type == typeof(long)) return long.Parse(text, CultureInfo.InvariantCulture);
        if (type == typeof(float)) return float.Parse(text, CultureInfo.InvariantCulture);
        if (type == typeof(bool)) return bool.Parse(text);
        if (type == typeof(Vector2)) return Point(text);
        if (type == typeof(string)) return text.Replace('_', ' ');
        throw new FormatException($"cannot pass '{text}' as {type.Name}");
    }
}
