using System.Text.Json;

namespace Dozzle.Engine.Input;

/// <summary>
/// The key of each named action, with the defaults the game registers. A key serves one action at most:
/// binding a key that another action holds is refused. The host keeps the bindings in its config folder.
/// </summary>
public sealed class InputBindings
{
    readonly List<(string Action, string Label, Key Default)> _actions = new();
    readonly Dictionary<string, Key> _keys = new();

    /// <summary>Raised after any change, so the host can save.</summary>
    public event Action? Changed;

    /// <summary>The actions in the order they were registered: name, label for the controls screen, default key.</summary>
    public IReadOnlyList<(string Action, string Label, Key Default)> Actions => _actions;

    /// <summary>Adds an action with its default key; an action registered again keeps its current key.</summary>
    public void Register(string action, string label, Key defaultKey)
    {
        if (_keys.ContainsKey(action)) return;
        _actions.Add((action, label, defaultKey));
        _keys[action] = defaultKey;
    }

    public Key KeyOf(string action) => _keys.TryGetValue(action, out var key) ? key : throw new ArgumentException($"No action '{action}'.", nameof(action));

    public bool Pressed(InputState input, string action) => _keys.TryGetValue(action, out var key) && input.KeyPressed(key);
    public bool Held(InputState input, string action) => _keys.TryGetValue(action, out var key) && input.KeyHeld(key);

    /// <summary>The action that holds <paramref name="key"/>, or null.</summary>
    public string? ActionOf(Key key)
    {
        foreach (var (action, _, _) in _actions)
            if (_keys[action] == key) return action;
        return null;
    }

    /// <summary>Binds a key to an action; refused (with the action that holds it) when another action has it.</summary>
    public bool TryBind(string action, Key key, out string? heldBy)
    {
        if (!_keys.TryGetValue(action, out var current)) throw new ArgumentException($"No action '{action}'.", nameof(action));
        heldBy = ActionOf(key);
        if (heldBy is not null && heldBy != action) return false;
        heldBy = null;
        if (current == key) return true;
        _keys[action] = key;
        Changed?.Invoke();
        return true;
    }

    /// <summary>Every action back on its default key.</summary>
    public void Reset()
    {
        foreach (var (action, _, def) in _actions) _keys[action] = def;
        Changed?.Invoke();
    }

    /// <summary>The bindings that differ from the defaults, as JSON: { "action": "Key" }.</summary>
    public string ToJson()
    {
        var changed = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var (action, _, def) in _actions)
            if (_keys[action] != def) changed[action] = _keys[action].ToString();
        return JsonSerializer.Serialize(changed, BindingsJson.Default.SortedDictionaryStringString);
    }

    /// <summary>
    /// Applies saved bindings over the defaults and returns what was wrong with them. Unknown actions and keys
    /// are left out; saved bindings that would share a key go back to their defaults, which never clash.
    /// </summary>
    // A key bound twice in the file is a damaged file, not a silent pick of one of them.

    public List<string> LoadJson(string json)
    {
        var problems = new List<string>();
        Dictionary<string, string>? saved;
        try { saved = JsonSerializer.Deserialize(json, BindingsJson.Default.DictionaryStringString); }
        catch (JsonException e) { problems.Add($"not a list of bindings ({e.Message})"); return problems; }
        var wanted = new Dictionary<string, Key>();
        foreach (var (action, keyName) in saved ?? new())
        {
            if (!_keys.ContainsKey(action)) problems.Add($"unknown action '{action}'");
            else if (keyName is null || !Enum.TryParse<Key>(keyName, out var key) || !Enum.IsDefined(key) || char.IsDigit(keyName[0]))
                problems.Add($"unknown key '{keyName}' for '{action}'");
            else wanted[action] = key;
        }
        while (true)
        {
            foreach (var (action, _, def) in _actions) _keys[action] = wanted.TryGetValue(action, out var k) ? k : def;
            var clash = _actions.Select(a => a.Action).FirstOrDefault(a => _actions.Any(o => o.Action != a && _keys[o.Action] == _keys[a] && wanted.ContainsKey(a)));
            if (clash is null) break;
            problems.Add($"'{clash}' cannot have '{_keys[clash]}': another action has it");
            wanted.Remove(clash);
        }
        return problems;
    }
}
