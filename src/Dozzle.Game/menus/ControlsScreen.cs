using System.Numerics;
using Dozzle.Engine.Input;
using Dozzle.Engine.Objects;
using Dozzle.Engine.Scenes;
using Dozzle.Engine.UI;

namespace Dozzle.Game;

/// <summary>
/// The key bindings screen: a row per action with its key. Pressing a row's button waits for the next key and
/// binds it; a key that another action has is refused with its name; Escape gives up the wait; Reset puts
/// every key back. The keys are saved by the host as soon as they change.
/// </summary>
public sealed class ControlsScreen : Component
{
    const float RowStep = 106f;
    const int RowsPerColumn = 6;
    const float ColumnOffset = 410f;

    public Template? row;
    public GameObject? rows;
    public UiText? message;

    readonly List<(string Action, UiText Key)> _rows = new();
    string? _waitingFor;

    /// <summary>A row is waiting for its new key: the back key and the menus' keys belong to it.</summary>
    public bool isWaitingForKey => _waitingFor is not null;

    protected override void Start()
    {
        if (row is null || rows is null) return;
        var actions = Runtime.Input.Bindings.Actions;
        for (var i = 0; i < actions.Count; i++)
        {
            var (action, label, _) = actions[i];
            var instance = Instantiate(row, rows.Transform);
            if (instance.GetComponent<RectTransform>() is { } rt)
                rt.AnchoredPosition = new Vector2(i < RowsPerColumn ? -ColumnOffset : ColumnOffset, -RowStep * (i % RowsPerColumn));
            if (instance.Transform.Find("Action")?.GameObject.GetComponent<UiText>() is { } name) name.Text = label;
            var button = instance.Transform.Find("Key Button")?.GameObject.GetComponent<UiButton>();
            var key = instance.Transform.Find("Key Button/Label")?.GameObject.GetComponent<UiText>();
            if (button is null || key is null) continue;
            ButtonWiring.Hook(button, () => waitForKey(action));
            _rows.Add((action, key));
        }
        showKeys();
        say("Choose an action, then press its new key.");
    }

    public void waitForKey(string action)
    {
        _waitingFor = action;
        Runtime.Ui.Navigator.Suspended = true;
        foreach (var (a, key) in _rows)
            if (a == action) key.Text = "…";
        say("Press the new key (Esc: keep the old one).");
    }

    public void resetKeys()
    {
        stopWaiting();
        Runtime.Input.Bindings.Reset();
        showKeys();
        say("Every key is back to its default.");
    }

    protected override void Update()
    {
        if (_waitingFor is not { } action) return;
        Key? pressed = null;
        foreach (var k in Input.PressedKeys) { pressed = k; break; }
        if (pressed is not { } key) return;
        var bindings = Runtime.Input.Bindings;
        stopWaiting();
        if (key == Key.Escape && bindings.KeyOf(action) != Key.Escape)
        {
            say("Nothing changed.");
        }
        else if (bindings.TryBind(action, key, out var heldBy))
        {
            say($"{labelOf(action)}: {KeyNames.of(key)}.");
        }
        else
        {
            say($"{KeyNames.of(key)} is already {labelOf(heldBy!)}: change that one first.");
        }
        showKeys();
    }

    protected override void OnDestroy() => Runtime.Ui.Navigator.Suspended = false;

    void stopWaiting()
    {
        _waitingFor = null;
        Runtime.Ui.Navigator.Suspended = false;
    }

    void showKeys()
    {
        var bindings = Runtime.Input.Bindings;
        foreach (var (action, key) in _rows) key.Text = KeyNames.of(bindings.KeyOf(action));
    }

    string labelOf(string action)
    {
        foreach (var (a, label, _) in Runtime.Input.Bindings.Actions)
            if (a == action) return label;
        return action;
    }

    void say(string text)
    {
        if (message is not null) message.Text = text;
    }
}
