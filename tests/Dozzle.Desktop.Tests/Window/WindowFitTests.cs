using System.Numerics;
using Dozzle.Desktop.Window;

namespace Dozzle.Desktop.Tests.Window;

public sealed class WindowFitTests
{
    [Theory]
    [InlineData(1280, 720, 1280, 720, 1f, 0, 0)]      // what was asked
    [InlineData(1280, 720, 2560, 1440, 2f, 0, 0)]     // a high-DPI screen: twice the pixels is still what was asked
    [InlineData(1280, 720, 1921, 1081, 1.5f, 0, 0)]   // a pixel of rounding at 150 %
    [InlineData(1280, 720, 1280, 705, 1f, 1280, 705)] // Wine without a window manager: the frame taken off the height
    [InlineData(1280, 720, 1920, 1058, 1.5f, 1280, 705)]
    [InlineData(1920, 1080, 1366, 740, 1f, 1366, 740)] // a screen smaller than the ask, both ways
    [InlineData(1280, 720, 0, 0, 1f, 0, 0)]           // no framebuffer: nothing to go by
    public void FindsOnlyAWindowTheSystemCutDown(int sw, int sh, int rw, int rh, float dpi, int w, int h)
    {
        var again = WindowFit.Trimmed(sw, sh, rw, rh, new Vector2(dpi, dpi));
        Assert.Equal(w == 0 ? null : (w, h), again);
    }
}
