using Dozzle.Engine.Input;
using Dozzle.Engine.UI;

namespace Dozzle.Game;

/// <summary>
/// Which rows of a long list a screen shows: the wheel over the list, a drag along it and the page, home and end
/// keys move the window by rows, so every item can be reached; the window never runs past either end. Up and
/// Down (the keys or the gamepad's pad) step the focus through the items, shown or not, and the window follows
/// the focus; the screen registers the scroller with the navigator for that.
/// </summary>
internal sealed class ListScroller(int rowsShown) : IUiList
{
    float? _dragFrom;

    public int first { get; private set; }
    public int count { get; set; }
    public int rowsShown { get; set; } = rowsShown;

    /// <summary>The widget that takes the focus for item i, or null for an item the focus passes over.</summary>
    public Func<int, UiSelectable?>? itemAt { get; set; }

    /// <summary>Called after the window moved for the focus, so the screen places its rows.</summary>
    public Action? moved { get; set; }

    public int maxFirst => Math.Max(0, count - rowsShown);

    public bool isShown(int index) => index >= first && index < first + rowsShown;

    public bool scrollBy(int rows)
    {
        var next = Math.Clamp(first + rows, 0, maxFirst);
        if (next == first) return false;
        first = next;
        return true;
    }

    /// <summary>Moves the window as little as it takes to show the item; true when it moved.</summary>
    public bool reveal(int index)
    {
        if (index < first) return scrollBy(index - first);
        if (index >= first + rowsShown) return scrollBy(index - first - rowsShown + 1);
        return false;
    }

    public UiSelectable? Step(UiSelectable from, int rows)
    {
        var at = indexOf(from);
        if (at < 0 || rows == 0) return null;
        var direction = Math.Sign(rows);
        for (var i = at + rows; i >= 0 && i < count; i += direction)
        {
            if (itemAt?.Invoke(i) is not { } item) continue;
            if (reveal(i)) moved?.Invoke();
            return item;
        }
        return null;
    }

    int indexOf(UiSelectable widget)
    {
        if (itemAt is null) return -1;
        for (var i = 0; i < count; i++)
            if (itemAt(i) == widget) return i;
        return -1;
    }

    /// <summary>Reads this frame's input over the list's screen rectangle; true when the window moved.</summary>
    public bool update(InputState input, Rect list, float rowPixels)
    {
        var over = list.Contains(input.PointerPosition);
        var rows = 0;
        if (over && input.ScrollDelta != 0)
        {
            // A row a notch; a touchpad's fraction of a notch still moves one.
            var notches = (int)MathF.Round(input.ScrollDelta);
            rows -= notches != 0 ? notches : Math.Sign(input.ScrollDelta);
        }
        if (input.KeyPressed(Key.PageDown)) rows += rowsShown;
        if (input.KeyPressed(Key.PageUp)) rows -= rowsShown;
        if (input.KeyPressed(Key.End)) rows += count;
        if (input.KeyPressed(Key.Home)) rows -= count;
        // A drag: the list follows the pointer a row at a time (the screen's y grows upward).
        if (input.PointerPressed && over) _dragFrom = input.PointerPosition.Y;
        else if (!input.PointerHeld) _dragFrom = null;
        if (_dragFrom is { } from && rowPixels > 0)
        {
            var moved = (int)((input.PointerPosition.Y - from) / rowPixels);
            if (moved != 0)
            {
                rows += moved;
                _dragFrom = from + moved * rowPixels;
            }
        }
        return rows != 0 && scrollBy(rows);
    }

    /// <summary>After the window moved: a focused item scrolled out of view hands the focus to the nearest item still shown.</summary>
    public void keepFocusShown(UiNavigator navigator)
    {
        if (navigator.Focused is not { } focused) return;
        var at = indexOf(focused);
        if (at < 0 || isShown(at)) return;
        var last = Math.Min(count, first + rowsShown) - 1;
        var start = Math.Clamp(at, first, last);
        var step = at < first ? 1 : -1;
        for (var i = start; i >= first && i <= last; i += step)
            if (itemAt?.Invoke(i) is { } item)
            {
                navigator.Focus(item);
                return;
            }
        navigator.Focus(null);
    }
}
