namespace Dozzle.Engine.UI;

/// <summary>
/// A scrolling list whose items Up and Down step through, shown or not: the list scrolls the next item into
/// view and hands it to the focus. Registered with <see cref="UiNavigator.AddList"/>.
/// </summary>
public interface IUiList
{
    /// <summary>
    /// The item <paramref name="rows"/> items from <paramref name="from"/> (negative is up), scrolled into view;
    /// null when <paramref name="from"/> is not one of this list's items or the step leaves the list.
    /// </summary>
    UiSelectable? Step(UiSelectable from, int rows);
}
