namespace Dozzle.Desktop.Input;

/// <summary>
/// The left mouse button's presses and releases as the system reports them, in order, kept until the next
/// frame asks: raylib keeps only the button's state at each frame, so a click shorter than a frame would
/// vanish between two reads.
/// </summary>
public interface IButtonEvents : IDisposable
{
    /// <summary>Where the events come from, for the log.</summary>
    string Source { get; }

    /// <summary>Adds every left-button event since the last call to <paramref name="into"/> (true for a press), oldest first.</summary>
    void Drain(List<bool> into);

    /// <summary>Where the pointer is now, on the whole screen, where the system can say at once; else false.</summary>
    bool TryPointer(out int rootX, out int rootY);

    /// <summary>Waits up to <paramref name="longest"/>, returning as soon as the player presses a button or a key.</summary>
    void WaitForInput(TimeSpan longest);
}
