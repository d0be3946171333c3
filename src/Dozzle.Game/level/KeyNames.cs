/*
 * Turns a key into display text, as in the pause panel's key line.
 */
using Dozzle.Engine.Input;

namespace Dozzle.Game;

/// <summary>A key as the player reads it on a screen.</summary>
public static class KeyNames
{
    /// <summary>
    /// Digits are offsets from Digit0, so Digit7 gives "7"; unlisted keys use their enum name, so P
    /// gives "P".
    /// </summary>
    public static string of(Key key) => key switch
    {
        Key.Escape => "Esc",
        Key.Backspace => "Backspace",
        Key.LeftShift => "Left Shift",
        Key.RightShift => "Right Shift",
        Key.LeftControl => "Left Ctrl",
        Key.RightControl => "Right Ctrl",
        Key.LeftAlt => "Left Alt",
        Key.RightAlt => "Right Alt",
        Key.PageUp => "Page Up",
        Key.PageDown => "Page Down",
        >= Key.Digit0 and <= Key.Digit9 => ((int)(key - Key.Digit0)).ToString(System.Globalization.CultureInfo.InvariantCulture),
        _ => key.ToString(),
    };
}
