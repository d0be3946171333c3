/*
 * Turns a controller's JSON text into a checked description of states, parameters and transitions
 * that Animator binds to its own objects. Load finds the text and keeps one result per content
 * store and name; Parse opens the document and Read walks it, handing each part to its own reader.
 * Transitions are read last, because they are checked against the parameters and states. A failure
 * is an AnimationFormatException, to which the outer levels add their place as it passes.
 * Animators share a loaded controller, so it must not be changed after loading.
 */
using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text.Json;
using Dozzle.Engine.Assets;
using Dozzle.Engine.Mathematics;

namespace Dozzle.Engine.Animation;

/// <summary>A controller file that cannot be used; the message names the file and the place.</summary>
public sealed class AnimationFormatException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// The type decides which tests a condition may use. Trigger alone has no stored value: Animator
/// keeps set triggers by name.
/// </summary>
public enum AnimatorParameterType { Bool, Int, Float, Trigger }

/// <summary>
/// These names, in any case, are what a track's "property" accepts. A new one needs a key format in
/// ReadKey, and handling in Animator's Apply and, if it needs a component, in BindState.
/// </summary>
public enum AnimatedProperty { Scale, Rotation, Position, Color, Alpha, Image, Active, Size }

/// <summary>
/// Linear is the default; Step holds a key's value until the next key; Smooth starts and ends each
/// stretch gently.
/// </summary>
public enum KeyEase { Linear, Step, Smooth }

/// <summary>
/// Trigger asks whether the name is set; the others compare the parameter's stored number.
/// </summary>
public enum ConditionTest { IsTrue, IsFalse, Equals, NotEquals, Greater, Less, Trigger }

/// <summary>
/// Default holds a bool as 1 or 0. For a trigger it is 0 and Animator does not read it.
/// </summary>
public sealed record AnimatorParameter(string Name, AnimatorParameterType Type, float Default);

/// <summary>One key: a time in seconds from the state's start and a value (numbers in X.., text for images).</summary>
public readonly record struct Keyframe(float Time, Vector4 Value, string? Text);

/// <summary>
/// A null Target means the animator's own object. Keys must be non-empty and in time order, since
/// Animator.Sample searches them without checking.
/// </summary>
public sealed record AnimationTrack(string? Target, AnimatedProperty Property, KeyEase Ease, Keyframe[] Keys);

/// <summary>A call at a time in a state; the argument, if any, is text, a number (double) or true/false.</summary>
public sealed record AnimationEvent(float Time, string Method, object? Arg);

/// <summary>
/// Length does not end a state: one that does not loop holds its last values until a transition or
/// Play leaves it. ReadState allows length 0 only without looping, and sorts Events by time.
/// </summary>
public sealed record AnimatorState(string Name, float Length, bool Loop, float Speed, AnimationTrack[] Tracks, AnimationEvent[] Events);

/// <summary>
/// Value counts for Equals, NotEquals, Greater and Less; the other tests ignore it and carry 0.
/// </summary>
public sealed record TransitionCondition(string Parameter, ConditionTest Test, float Value);

/// <summary>From a state (null: from any state) to another, when every condition holds and the exit time has passed.</summary>
public sealed record AnimatorTransition(string? From, string To, TransitionCondition[] Conditions, float? ExitTime, bool Reenter);

/// <summary>
/// The states, parameters and transitions of an animator, read from content/animations/NAME.json;
/// the format is described in content/animations/README.md.
/// </summary>
public sealed class AnimatorController
{
    static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
    /// <summary>
    /// Weak keys: the cache does not keep a content store alive, and a store's controllers can go
    /// when it does.
    /// </summary>
    static readonly ConditionalWeakTable<ContentStore, Dictionary<string, AnimatorController>> Cache = new();

    public required string Name { get; init; }
    /// <summary>
    /// Must be a key of States: Animator looks it up without a check. Read ensures this for files;
    /// a controller made by code has to do so itself.
    /// </summary>
    public required string StartState { get; init; }
    public bool UnscaledTime { get; init; }
    public required IReadOnlyDictionary<string, AnimatorParameter> Parameters { get; init; }
    public required IReadOnlyDictionary<string, AnimatorState> States { get; init; }
    /// <summary>
    /// Order matters: within each of its two passes Animator takes the first one that is ready.
    /// </summary>
    public required IReadOnlyList<AnimatorTransition> Transitions { get; init; }

    /// <summary>Reads the animation file NAME.json, once per content folder.</summary>
    public static AnimatorController Load(ContentStore content, string name)
    {
        var cache = Cache.GetOrCreateValue(content);
        // Held through reading and parsing, so threads asking for the same name get one shared
        // instance. Loads from other stores are not blocked.
        lock (cache)
        {
            if (cache.TryGetValue(name, out var known)) return known;
            var file = content.Layout.AnimationFile(name);
            string? json;
            // Turned into the format exception so that a caller such as Animator.Bind has one type
            // to catch.
            try { json = content.TryReadText(file); }
            catch (ArgumentException e) { throw new AnimationFormatException($"{file}: {e.Message}"); }
            if (json is null) throw new AnimationFormatException($"{file}: no such animation controller.");
            var controller = Parse(name, json, file);
            // Reached on success only; a file that failed is read again at the next Load.
            cache[name] = controller;
            return controller;
        }
    }

    /// <summary>
    /// The file name serves the error messages alone, and the result is not put in the cache.
    /// </summary>
    public static AnimatorController Parse(string name, string json, string? file = null)
    {
        file ??= $"{name}.json";
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, Options); }
        catch (JsonException e)
        {
            // JsonException counts lines and positions from 0; people count from 1.
            throw new AnimationFormatException($"{file}: not valid JSON (line {e.LineNumber + 1}, position {e.BytePositionInLine + 1}).", e);
        }
        using (doc)
        {
            // Puts the file in front of the place, as in "hero.json: state 'run': track 0: key
            // times cannot be negative". What Read returns must hold no JSON element, as the
            // document is disposed on leaving.
            try { return Read(name, doc.RootElement); }
            catch (AnimationFormatException e) { throw new AnimationFormatException($"{file}: {e.Message}"); }
        }
    }

    static AnimatorController Read(string name, JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object) throw Bad("a controller must be a JSON object");
        string? start = null;
        var unscaled = false;
        var parameters = new Dictionary<string, AnimatorParameter>(StringComparer.Ordinal);
        var states = new Dictionary<string, AnimatorState>(StringComparer.Ordinal);
        // Kept aside until the loop ends: the file may list its transitions before the states and
        // parameters they name.
        JsonElement? transitions = null;
        foreach (var p in root.EnumerateObject())
        {
            switch (p.Name)
            {
                case "start": start = Text(p.Value, "start"); break;
                case "unscaledTime": unscaled = Flag(p.Value, "unscaledTime"); break;
                case "parameters": ReadParameters(p.Value, parameters); break;
                case "states":
                    if (p.Value.ValueKind != JsonValueKind.Object) throw Bad("'states' must be an object of named states");
                    foreach (var s in p.Value.EnumerateObject())
                    {
                        // Puts the state's name before the message. A name written twice keeps the
                        // later state.
                        try { states[s.Name] = ReadState(s.Name, s.Value); }
                        catch (AnimationFormatException e) { throw Bad($"state '{s.Name}': {e.Message}"); }
                    }
                    break;
                case "transitions": transitions = p.Value.Clone(); break;
                // Notes are allowed under these names; any other unknown entry is an error, so a
                // misspelt one is reported rather than ignored.
                case "comment": case "$comment": break;
                default: throw Bad($"unknown entry '{p.Name}' (expected start, unscaledTime, parameters, states, transitions)");
            }
        }
        if (states.Count == 0) throw Bad("no states");
        // Without "start" the first state listed is used.
        start ??= states.Keys.First();
        if (!states.ContainsKey(start)) throw Bad($"start state '{start}' is not among the states");
        // No "transitions" entry gives an empty list; the state then changes only through Play or
        // by starting again.
        var list = transitions is { } t ? ReadTransitions(t, parameters, states) : new List<AnimatorTransition>();
        return new AnimatorController { Name = name, StartState = start, UnscaledTime = unscaled, Parameters = parameters, States = states, Transitions = list };
    }

    /// <summary>
    /// Takes the type from the way the default is written: false is a bool, 3 an int, 0.5 a float.
    /// </summary>
    static void ReadParameters(JsonElement e, Dictionary<string, AnimatorParameter> into)
    {
        if (e.ValueKind != JsonValueKind.Object) throw Bad("'parameters' must be an object: name to default value or \"trigger\"");
        foreach (var p in e.EnumerateObject())
        {
            var v = p.Value;
            // The whole-number case must come before the general one, or ints would become floats.
            // The text "float" declares a float that starts at 0, which a plain 0 would make an
            // int.
            into[p.Name] = v.ValueKind switch
            {
                JsonValueKind.True or JsonValueKind.False => new(p.Name, AnimatorParameterType.Bool, v.GetBoolean() ? 1 : 0),
                JsonValueKind.Number when v.TryGetInt32(out var i) => new(p.Name, AnimatorParameterType.Int, i),
                JsonValueKind.Number => new(p.Name, AnimatorParameterType.Float, Number(v, p.Name)),
                JsonValueKind.String when v.GetString() == "trigger" => new(p.Name, AnimatorParameterType.Trigger, 0),
                JsonValueKind.String when v.GetString() == "float" => new(p.Name, AnimatorParameterType.Float, 0),
                _ => throw Bad($"parameter '{p.Name}': give a default (true/false, a whole number, a number) or \"trigger\""),
            };
        }
    }

    static AnimatorState ReadState(string name, JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object) throw Bad("must be an object");
        // Stays null when not given, so that an omitted length can be told from a written 0.
        float? length = null;
        var loop = false;
        var speed = 1f;
        var tracks = new List<AnimationTrack>();
        var events = new List<AnimationEvent>();
        foreach (var p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                case "length": length = Number(p.Value, "length"); break;
                case "loop": loop = Flag(p.Value, "loop"); break;
                case "speed": speed = Number(p.Value, "speed"); break;
                case "tracks":
                    if (p.Value.ValueKind != JsonValueKind.Array) throw Bad("'tracks' must be a list");
                    // Counts from 0, for the error message only.
                    var i = 0;
                    foreach (var t in p.Value.EnumerateArray())
                    {
                        try { tracks.Add(ReadTrack(t)); }
                        catch (AnimationFormatException x) { throw Bad($"track {i}: {x.Message}"); }
                        i++;
                    }
                    break;
                case "events":
                    if (p.Value.ValueKind != JsonValueKind.Array) throw Bad("'events' must be a list");
                    foreach (var ev in p.Value.EnumerateArray()) events.Add(ReadEvent(ev));
                    break;
                case "comment": case "$comment": break;
                default: throw Bad($"unknown entry '{p.Name}' (expected length, loop, speed, tracks, events)");
            }
        }
        var last = 0f;
        // Keys are in time order, so the last key is a track's latest.
        foreach (var t in tracks) last = Math.Max(last, t.Keys[^1].Time);
        foreach (var ev in events) last = Math.Max(last, ev.Time);
        // An omitted length ends with the latest key or event: a last key at 1.5 s and an event at
        // 2 s give 2. With neither it is 0.
        var len = length ?? last;
        if (len < 0) throw Bad("length cannot be negative");
        // Animator divides by the length to count rounds and wraps time with it, so 0 cannot loop.
        if (loop && len <= 0) throw Bad("a looping state needs a length above 0");
        // The file may list events in any order. The sort is not stable, so events at the same
        // time have no promised order.
        events.Sort((a, b) => a.Time.CompareTo(b.Time));
        return new AnimatorState(name, len, loop, speed, tracks.ToArray(), events.ToArray());
    }

    static AnimationTrack ReadTrack(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object) throw Bad("must be an object with property and keys");
        string? target = null;
        AnimatedProperty? property = null;
        var ease = KeyEase.Linear;
        // Read after the loop, because the form of a key's value depends on the property, which
        // may be written later.
        JsonElement? keys = null;
        foreach (var p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                case "target": target = Text(p.Value, "target"); break;
                case "property":
                    property = Enum.TryParse<AnimatedProperty>(Text(p.Value, "property"), ignoreCase: true, out var prop) ? prop
                        : throw Bad($"unknown property '{p.Value.GetString()}' (expected {string.Join(", ", Enum.GetNames<AnimatedProperty>().Select(n => n.ToLowerInvariant()))})");
                    break;
                case "ease":
                    ease = Enum.TryParse<KeyEase>(Text(p.Value, "ease"), ignoreCase: true, out var k) ? k : throw Bad("ease must be linear, step or smooth");
                    break;
                case "keys": keys = p.Value; break;
                case "comment": case "$comment": break;
                default: throw Bad($"unknown entry '{p.Name}' (expected target, property, ease, keys)");
            }
        }
        if (property is not { } prop2) throw Bad("needs a \"property\"");
        if (keys is not { ValueKind: JsonValueKind.Array } ks || ks.GetArrayLength() == 0) throw Bad("needs \"keys\": a list of [time, value]");
        // Sprites and on/off have nothing in between, so they step whatever ease the file gives.
        // This has to follow the loop to override it.
        if (prop2 is AnimatedProperty.Image or AnimatedProperty.Active) ease = KeyEase.Step;
        var list = new List<Keyframe>();
        foreach (var key in ks.EnumerateArray())
        {
            if (key.ValueKind != JsonValueKind.Array || key.GetArrayLength() != 2) throw Bad("each key is [time, value]");
            var time = Number(key[0], "key time");
            if (time < 0) throw Bad("key times cannot be negative");
            // Equal times are allowed and make a jump: with keys at 1 s of 0 and then 5, the value
            // is 5 from just after that moment's earlier key is passed.
            if (list.Count > 0 && time < list[^1].Time) throw Bad("keys must be in time order");
            list.Add(ReadKey(prop2, time, key[1]));
        }
        return new AnimationTrack(target, prop2, ease, list.ToArray());
    }

    /// <summary>
    /// Packs a value into the slots Animator.Apply reads: X for a single number or flag, X and Y
    /// for a pair, X to W for red, green, blue and alpha.
    /// </summary>
    static Keyframe ReadKey(AnimatedProperty property, float time, JsonElement v)
    {
        switch (property)
        {
            case AnimatedProperty.Rotation:
            case AnimatedProperty.Alpha:
                return new(time, new Vector4(Number(v, property.ToString().ToLowerInvariant()), 0, 0, 0), null);
            case AnimatedProperty.Scale:
                // One number scales both ways: 2 becomes (2, 2). A pair is read like a position.
                if (v.ValueKind == JsonValueKind.Number) { var s = Number(v, "scale"); return new(time, new Vector4(s, s, 1, 0), null); }
                goto case AnimatedProperty.Position;
            case AnimatedProperty.Position:
            case AnimatedProperty.Size:
                if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 2) throw Bad($"{property.ToString().ToLowerInvariant()} keys take [x, y]");
                return new(time, new Vector4(Number(v[0], "x"), Number(v[1], "y"), 1, 0), null);
            case AnimatedProperty.Color:
                // Text that is not a valid hex colour drops through both tests to the error below.
                if (v.ValueKind == JsonValueKind.String && Color.TryParseHex(v.GetString()!, out var c)) return new(time, new Vector4(c.R, c.G, c.B, c.A), null);
                // Three numbers mean full opacity: alpha becomes 1.
                if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() is 3 or 4)
                    return new(time, new Vector4(Number(v[0], "r"), Number(v[1], "g"), Number(v[2], "b"), v.GetArrayLength() == 4 ? Number(v[3], "a") : 1f), null);
                throw Bad("color keys take \"#rrggbb\", \"#rrggbbaa\" or [r, g, b, a]");
            case AnimatedProperty.Image:
                // Only the name is kept; Animator loads the sprite when it binds the state.
                return new(time, default, Text(v, "image name"));
            case AnimatedProperty.Active:
                return new(time, new Vector4(Flag(v, "active") ? 1 : 0, 0, 0, 0), null);
            default:
                // Reached by a property that has a name but no key format here.
                throw Bad($"property {property} has no key format");
        }
    }

    /// <summary>
    /// Looks up the three entries it knows, so unlike tracks and states it does not refuse extra
    /// ones.
    /// </summary>
    static AnimationEvent ReadEvent(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("method", out var m) || m.ValueKind != JsonValueKind.String)
            throw Bad("each event is { \"time\": seconds, \"method\": name } with an optional \"arg\"");
        // Without a time the event is at 0 and fires as the state is entered.
        var time = e.TryGetProperty("time", out var t) ? Number(t, "event time") : 0f;
        // Read out now: the controller is shared by runtimes on several threads, a parsed document is not.
        object? arg = !e.TryGetProperty("arg", out var a) ? null : a.ValueKind switch
        {
            JsonValueKind.String => a.GetString(),
            JsonValueKind.Number => a.GetDouble(),
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw Bad("an event's \"arg\" is text, a number or true/false"),
        };
        // Numbers stay double here; Animator.ConvertArg fits them to int or float when it knows
        // the method.
        return new AnimationEvent(time, m.GetString()!, arg);
    }

    static List<AnimatorTransition> ReadTransitions(JsonElement e, Dictionary<string, AnimatorParameter> parameters, Dictionary<string, AnimatorState> states)
    {
        if (e.ValueKind != JsonValueKind.Array) throw Bad("'transitions' must be a list");
        var list = new List<AnimatorTransition>();
        var index = 0;
        foreach (var t in e.EnumerateArray())
        {
            // Adds the position in the list, from 0, since transitions have no name to report.
            try { list.Add(ReadTransition(t, parameters, states)); }
            catch (AnimationFormatException x) { throw Bad($"transition {index}: {x.Message}"); }
            index++;
        }
        return list;
    }

    static AnimatorTransition ReadTransition(JsonElement e, Dictionary<string, AnimatorParameter> parameters, Dictionary<string, AnimatorState> states)
    {
        if (e.ValueKind != JsonValueKind.Object) throw Bad("must be an object with from, to and when");
        string? from = null, to = null;
        // Null means no waiting: the conditions alone decide.
        float? exit = null;
        var reenter = false;
        var conditions = new List<TransitionCondition>();
        foreach (var p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                case "from": from = Text(p.Value, "from"); break;
                case "to": to = Text(p.Value, "to"); break;
                case "exitTime": exit = Number(p.Value, "exitTime"); break;
                case "reenter": reenter = Flag(p.Value, "reenter"); break;
                case "when":
                    if (p.Value.ValueKind != JsonValueKind.Array) throw Bad("'when' must be a list of conditions");
                    // Conditions add up: all of them must hold, and the order does not affect the
                    // outcome.
                    foreach (var c in p.Value.EnumerateArray()) conditions.Add(ReadCondition(c, parameters));
                    break;
                case "comment": case "$comment": break;
                default: throw Bad($"unknown entry '{p.Name}' (expected from, to, when, exitTime, reenter)");
            }
        }
        if (from is null) throw Bad("needs \"from\" (a state or \"any\")");
        if (to is null) throw Bad("needs \"to\"");
        // Null stands for any state from here on. The word is tested before the state names, so a
        // state called "any" cannot be given as a source.
        if (from == "any") from = null;
        else if (!states.ContainsKey(from)) throw Bad($"no state '{from}'");
        if (!states.ContainsKey(to)) throw Bad($"no state '{to}'");
        // With neither, the transition would be ready at once and its source state would be left
        // the moment it was checked.
        if (conditions.Count == 0 && exit is null) throw Bad("needs conditions (\"when\") or an exit time");
        return new AnimatorTransition(from, to, conditions.ToArray(), exit, reenter);
    }

    /// <summary>
    /// Reads one condition, such as { "param": "speed", "greater": 0.5 }. The parameter's declared
    /// type limits the tests, so "greater" on a bool is an error and not a comparison with 0 or 1.
    /// </summary>
    static TransitionCondition ReadCondition(JsonElement e, Dictionary<string, AnimatorParameter> parameters)
    {
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("param", out var pe) || pe.ValueKind != JsonValueKind.String)
            throw Bad("each condition names its \"param\"");
        var name = pe.GetString()!;
        if (!parameters.TryGetValue(name, out var param)) throw Bad($"parameter '{name}' is not declared in \"parameters\"");
        TransitionCondition? found = null;
        foreach (var p in e.EnumerateObject())
        {
            // Already read above; any other entry has to be a test that suits the type, so notes
            // are refused here.
            if (p.Name == "param") continue;
            found = p.Name switch
            {
                "is" when param.Type == AnimatorParameterType.Bool => new(name, Flag(p.Value, "is") ? ConditionTest.IsTrue : ConditionTest.IsFalse, 0),
                "equals" when param.Type is AnimatorParameterType.Int => new(name, ConditionTest.Equals, Number(p.Value, "equals")),
                "notEquals" when param.Type is AnimatorParameterType.Int => new(name, ConditionTest.NotEquals, Number(p.Value, "notEquals")),
                "greater" when param.Type is AnimatorParameterType.Int or AnimatorParameterType.Float => new(name, ConditionTest.Greater, Number(p.Value, "greater")),
                "less" when param.Type is AnimatorParameterType.Int or AnimatorParameterType.Float => new(name, ConditionTest.Less, Number(p.Value, "less")),
                _ => throw Bad($"condition on {param.Type.ToString().ToLowerInvariant()} '{name}' cannot use '{p.Name}' (bool: is; int: equals, notEquals, greater, less; float: greater, less; trigger: nothing)"),
            };
        }
        if (found is not null) return found;
        // A condition with just a name means "is set" for a trigger and "is true" for a bool; a
        // number has no such natural test.
        return param.Type switch
        {
            AnimatorParameterType.Trigger => new(name, ConditionTest.Trigger, 0),
            AnimatorParameterType.Bool => new(name, ConditionTest.IsTrue, 0),
            _ => throw Bad($"condition on '{name}' needs a test (equals, notEquals, greater, less)"),
        };
    }

    /// <summary>
    /// Makes the exception without throwing it, so callers can write "throw Bad(...)" inside
    /// expressions and switch arms. The message needs only the nearest detail, as the callers add
    /// the rest.
    /// </summary>
    static AnimationFormatException Bad(string message) => new(message);

    // The same bound as scene files: an animated scale or position past it could only break the board.
    static float Number(JsonElement e, string what) =>
        e.ValueKind == JsonValueKind.Number && e.TryGetDouble(out var d)
            ? double.IsFinite(d) && Math.Abs(d) <= Scenes.ValueConverter.MaxMagnitude
                ? (float)d
                : throw Bad(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{what} {d:G6} is out of range (at most {Scenes.ValueConverter.MaxMagnitude:0} either way)"))
            : throw Bad($"{what} must be a number");

    /// <summary>
    /// Strict: 0, 1 and the text "true" are refused.
    /// </summary>
    static bool Flag(JsonElement e, string what) =>
        e.ValueKind is JsonValueKind.True or JsonValueKind.False ? e.GetBoolean() : throw Bad($"{what} must be true or false");

    /// <summary>
    /// JSON null is refused as well, so callers get a string that is not null.
    /// </summary>
    static string Text(JsonElement e, string what) =>
        e.ValueKind == JsonValueKind.String ? e.GetString()! : throw Bad($"{what} must be text");

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"controller {Name} ({States.Count} states)");
}
