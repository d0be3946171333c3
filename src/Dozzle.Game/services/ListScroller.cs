using Dozzle.Engine.Input;
using Dozzle.Engine.UI;

namespace Dozzle.Game;

/// <summary>
/// Which rows of a long list a screen shows: the wheel over the list, a drag along it and the page, home and end
/// keys move the window by rows, so every item can be reached; the window never runs past either end.
/// </summary>
internal sealed class ListScroller(int rowsShown)
{
    float? _dragFrom;

    public int first { get; private set; }
    public int count { get; set; }
    public int rowsShown { get; } = rowsShown;

    public int maxFirst => Math.Max(0, count - rowsShown);

    public bool scrollBy(int rows)
    {
        var next = Math.Clamp(first + rows, 0, maxFirst);
        if (next == first) return false;
        first = next;
        return true;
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
        // The arrows move the focus along the list (the menus take them); the page keys move the list.
        if (input.KeyPressed(Key.Down)) rows++;
        if (input.KeyPressed(Key.Up)) rows--;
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
}
