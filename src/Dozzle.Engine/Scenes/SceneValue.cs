/*
 * Keeps a JSON value as a tree of its own that outlives the document it was read from. `From`
 * copies an element and, through the constructor, everything beneath it; after that the accessors
 * only read. They follow JsonElement's pattern: asking for the wrong kind throws
 * InvalidOperationException, while a number that does not fit makes a Try method return false and
 * a Get method throw FormatException. SceneParser creates these for component fields, and
 * SceneBuilder passes them to its converter.
 */
using System.Text.Json;

namespace Dozzle.Engine.Scenes;

/// <summary>
/// A field's JSON value from a scene or template file, copied out of the parser's document. The copy never
/// changes, so one parse of a file serves every runtime on every thread (a document caches strings as they
/// are read, which makes sharing one between threads unsafe). Numbers read as the document reads them.
/// </summary>
internal sealed class SceneValue
{
    static readonly SceneValue[] NoItems = [];
    static readonly KeyValuePair<string, SceneValue>[] NoProperties = [];

    readonly string? _string;
    readonly SceneValue[] _items = NoItems;
    readonly KeyValuePair<string, SceneValue>[] _properties = NoProperties;
    readonly bool _isInt32, _isInt64, _isSingle, _isDouble;
    readonly int _int32;
    readonly long _int64;
    readonly float _single;
    readonly double _double;

    SceneValue(JsonElement e)
    {
        // True, false and null need no case in the switch: the kind alone says everything about
        // them.
        ValueKind = e.ValueKind;
        switch (ValueKind)
        {
            case JsonValueKind.String:
                _string = e.GetString();
                break;
            case JsonValueKind.Number:
                // Each reading is tried now, as the number's text is not kept. For 0.4 both
                // integer flags are false; for 3000000000 only the 32-bit one is.
                _isInt32 = e.TryGetInt32(out _int32);
                _isInt64 = e.TryGetInt64(out _int64);
                _isSingle = e.TryGetSingle(out _single);
                _isDouble = e.TryGetDouble(out _double);
                break;
            case JsonValueKind.Array:
                var items = new SceneValue[e.GetArrayLength()];
                var i = 0;
                foreach (var item in e.EnumerateArray()) items[i++] = new SceneValue(item);
                _items = items;
                break;
            case JsonValueKind.Object:
                var properties = new List<KeyValuePair<string, SceneValue>>();
                // A list, not a dictionary, so that order and repeated names survive.
                foreach (var p in e.EnumerateObject()) properties.Add(new(p.Name, new SceneValue(p.Value)));
                _properties = properties.ToArray();
                break;
        }
    }

    public static SceneValue From(JsonElement e) => new(e);

    public JsonValueKind ValueKind { get; }

    /// <summary>
    /// JSON null gives null; any other kind but text throws.
    /// </summary>
    public string? GetString() => ValueKind switch
    {
        JsonValueKind.String => _string,
        JsonValueKind.Null => null,
        _ => throw new InvalidOperationException($"A {ValueKind} value is not text."),
    };

    public bool GetBoolean() => ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw new InvalidOperationException($"A {ValueKind} value is not true or false."),
    };

    public bool TryGetInt32(out int value)
    {
        // Throws for anything but a number, so false means only that the number is no 32-bit
        // integer.
        RequireNumber();
        value = _int32;
        return _isInt32;
    }

    public bool TryGetInt64(out long value)
    {
        RequireNumber();
        value = _int64;
        return _isInt64;
    }

    public bool TryGetDouble(out double value)
    {
        RequireNumber();
        value = _double;
        return _isDouble;
    }

    public float GetSingle()
    {
        RequireNumber();
        return _isSingle ? _single : throw new FormatException("The number does not fit a float.");
    }

    public double GetDouble()
    {
        RequireNumber();
        return _isDouble ? _double : throw new FormatException("The number does not fit a double.");
    }

    public int GetArrayLength() => RequireKind(JsonValueKind.Array)._items.Length;

    /// <summary>
    /// Hands out the inner array itself, not a copy. It is shared between runtimes and threads, so
    /// callers must not write to it; the same goes for `EnumerateObject`.
    /// </summary>
    public SceneValue[] EnumerateArray() => RequireKind(JsonValueKind.Array)._items;

    /// <summary>The members in file order, repeats included.</summary>
    public KeyValuePair<string, SceneValue>[] EnumerateObject() => RequireKind(JsonValueKind.Object)._properties;

    /// <summary>The last member of that name, as a document finds it.</summary>
    public bool TryGetProperty(string name, out SceneValue value)
    {
        var properties = RequireKind(JsonValueKind.Object)._properties;
        // Searched from the end, so of {"a": 1, "a": 2} the 2 is found.
        for (var i = properties.Length - 1; i >= 0; i--)
        {
            if (properties[i].Key != name) continue;
            value = properties[i].Value;
            return true;
        }
        // The value is null here despite its type, so callers must look at the result first.
        value = null!;
        return false;
    }

    void RequireNumber() => RequireKind(JsonValueKind.Number);

    /// <summary>
    /// Returns the value itself so that a check and a field access fit in one expression.
    /// </summary>
    SceneValue RequireKind(JsonValueKind kind) =>
        ValueKind == kind ? this : throw new InvalidOperationException($"A {ValueKind} value is not a {kind}.");
}
