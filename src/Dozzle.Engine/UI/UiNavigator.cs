using System.Numerics;
using Dozzle.Engine.Input;

namespace Dozzle.Engine.UI;

/// <summary>
/// Moves a focus between the buttons and toggles a player could click now: arrows and the gamepad's pad go to
/// the nearest one that way, Tab and Shift+Tab go round in reading order, Enter, Space or the pad's south
/// button press the focused one. A widget under a dialog's backdrop cannot be clicked, so it cannot be
/// focused either. The focus follows the pointer onto whatever it hovers; the host draws a ring around it.
/// </summary>
public sealed class UiNavigator
{
    readonly UiSystem _ui;
    readonly List<UiSelectable> _candidates = new();
    readonly List<UiGraphic> _graphics = new();
    readonly List<IUiList> _lists = new();

    internal UiNavigator(UiSystem ui) => _ui = ui;

    /// <summary>The widget the keys act on, or null when none has been chosen yet.</summary>
    public UiSelectable? Focused { get; private set; }

    /// <summary>The keys go to something else for now (a screen waiting for a key to bind): no moves, no presses.</summary>
    public bool Suspended { get; set; }

    /// <summary>Up and Down on one of the list's items step through the list, scrolling it, before the nearest widget is looked for.</summary>
    public void AddList(IUiList list)
    {
        if (!_lists.Contains(list)) _lists.Add(list);
    }

    public void RemoveList(IUiList list) => _lists.Remove(list);

    /// <summary>
    /// The focus was last put where it is by a key or the pad, not by a screen opening or the pointer: a label
    /// shown for the focus then answers the player's own move, and is not left over the screen unasked.
    /// </summary>
    public bool MovedByKeys { get; private set; }

    /// <summary>Puts the focus on a widget (null clears it).</summary>
    public void Focus(UiSelectable? widget)
    {
        Focused = widget;
        MovedByKeys = false;
    }

    internal void Process(InputState input, UiSelectable? hovered, bool hoverChanged)
    {
        if (Suspended) return;
        if (Focused is not null && !IsReachable(Focused)) Focused = null;
        // A text field being typed in keeps the focus while the pointer wanders; a click or Tab moves it.
        if (Focused is UiTextField { IsEditing: true } field) field.ProcessKeys(input);
        else if (hoverChanged && hovered is { TabOnly: false } && IsReachable(hovered)) Focus(hovered);

        var nav = input.Navigation;
        if (Focused is null)
        {
            // A screen or dialog that comes up has its first widget focused, so Enter works at once.
            Collect();
            if (Preferred() is { } first) Focus(first);
            if (nav == NavigationInput.None) return;
        }
        if (nav == NavigationInput.None) return;
        var tab = (nav & (NavigationInput.Next | NavigationInput.Previous)) != 0;
        if (Focused is { TabOnly: true } && !tab && (nav & NavigationInput.Submit) == 0)
        {
            // Any other key gives the focus back to the board, which takes the key.
            Focus(null);
            return;
        }
        if ((nav & NavigationInput.Submit) != 0 && Focused is { } pressed)
        {
            // The key is the widget's: the game must not also take it (Space also shoots).
            input.ConsumeNavigation();
            _ui.RaiseClicked(pressed);
            pressed.Press();
            if (pressed.TabOnly && Focused == pressed) Focus(null);
            return;
        }
        Collect();
        if (_candidates.Count == 0) return;
        if (Focused is null)
        {
            // The first key only shows where the focus is; only Tab reaches a widget the board's keys leave alone.
            var first = tab ? _candidates[0] : Preferred();
            if (first is null) return;
            input.ConsumeNavigation();
            Focus(first);
            MovedByKeys = true;
            return;
        }
        input.ConsumeNavigation();
        var index = _candidates.IndexOf(Focused);
        UiSelectable? next = null;
        if ((nav & NavigationInput.Next) != 0) next = _candidates[(index + 1) % _candidates.Count];
        else if ((nav & NavigationInput.Previous) != 0) next = _candidates[(index - 1 + _candidates.Count) % _candidates.Count];
        else if ((nav & NavigationInput.Up) != 0) next = StepInList(Focused, -1) ?? Nearest(Focused, new Vector2(0, 1));
        else if ((nav & NavigationInput.Down) != 0) next = StepInList(Focused, 1) ?? Nearest(Focused, new Vector2(0, -1));
        else if ((nav & NavigationInput.Left) != 0) next = Nearest(Focused, new Vector2(-1, 0));
        else if ((nav & NavigationInput.Right) != 0) next = Nearest(Focused, new Vector2(1, 0));
        Focus(next ?? Focused);
        MovedByKeys = true;
    }

    UiSelectable? StepInList(UiSelectable from, int rows)
    {
        foreach (var list in _lists)
            if (list.Step(from, rows) is { } item) return item;
        return null;
    }

    UiSelectable? Preferred()
    {
        UiSelectable? first = null;
        foreach (var c in _candidates)
        {
            if (c.TabOnly) continue;
            if (c.FocusFirst) return c;
            first ??= c;
        }
        return first;
    }

    /// <summary>The widgets that can take the focus now, in reading order (top to bottom, then left to right).</summary>
    public IReadOnlyList<UiSelectable> Candidates
    {
        get { Collect(); return _candidates; }
    }

    void Collect()
    {
        _candidates.Clear();
        _ui.CollectGraphics(_graphics);
        foreach (var g in _graphics)
            if (UiSystem.SelectableOf(g) is { } s && !_candidates.Contains(s) && IsReachable(s)) _candidates.Add(s);
        if (_candidates.Count > 1) _candidates.Sort(ReadingOrder.Instance);
    }

    sealed class ReadingOrder : IComparer<UiSelectable>
    {
        public static readonly ReadingOrder Instance = new();

        public int Compare(UiSelectable? a, UiSelectable? b)
        {
            var ca = Centre(a!);
            var cb = Centre(b!);
            // Rows within a few pixels count as one row.
            if (MathF.Abs(ca.Y - cb.Y) > 8f) return cb.Y.CompareTo(ca.Y);
            return ca.X.CompareTo(cb.X);
        }
    }

    /// <summary>Active, interactable, wanted by the keys, and what a click at its centre would reach.</summary>
    bool IsReachable(UiSelectable s) =>
        s.Interactable && s.Navigable && s.IsActiveAndEnabled && !s.IsGone && s.Graphic?.RectTransform is not null
        && _ui.HitTest(Centre(s)) is { } hit && UiSystem.SelectableOf(hit) == s;

    static Vector2 Centre(UiSelectable s) => s.Graphic!.ScreenRect.Center;

    UiSelectable? Nearest(UiSelectable from, Vector2 direction)
    {
        var origin = Centre(from);
        UiSelectable? best = null;
        var bestScore = float.MaxValue;
        foreach (var c in _candidates)
        {
            if (c == from || c.TabOnly) continue;
            var d = Centre(c) - origin;
            var along = Vector2.Dot(d, direction);
            if (along <= 1f) continue;
            var across = MathF.Abs(d.X * direction.Y - d.Y * direction.X);
            var score = along + 2f * across;
            if (score < bestScore) { bestScore = score; best = c; }
        }
        return best;
    }
}
