using Dozzle.Desktop.Input;

namespace Dozzle.Desktop.Tests.Input;

public sealed class WindowsButtonEventsTests
{
    [Theory]
    [InlineData(0x0001, false, "down")]
    [InlineData(0x0002, false, "up")]
    [InlineData(0x0003, false, "down up")]  // a click within one report: the press first
    [InlineData(0x0004, false, "")]         // the right button
    [InlineData(0x0400, false, "")]         // the wheel
    [InlineData(0x0004, true, "down")]      // buttons swapped: the device's right button is the left one
    [InlineData(0x0008, true, "up")]
    [InlineData(0x0001, true, "")]
    public void TakesTheLeftButtonsTransitionsFromARawReport(int flags, bool swapped, string expected)
    {
        var events = new List<bool>();
        WindowsButtonEvents.AddTransitions((ushort)flags, swapped, events);
        Assert.Equal(expected, string.Join(' ', events.Select(down => down ? "down" : "up")));
    }
}
