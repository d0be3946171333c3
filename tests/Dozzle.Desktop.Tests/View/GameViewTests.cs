using System.Numerics;
using Dozzle.Desktop.View;

namespace Dozzle.Desktop.Tests.View;

public sealed class GameViewTests
{
    [Theory]
    [InlineData(1920, 1080, 0, 0, 1920, 1080)]   // exactly 16:9
    [InlineData(1280, 1024, 0, 152, 1280, 720)]  // taller: bars above and below
    [InlineData(2560, 1080, 320, 0, 1920, 1080)] // wider: bars left and right
    [InlineData(1001, 563, 0, 0, 1001, 563)]     // odd sizes round to the nearest pixel
    [InlineData(1, 1, 0, 0, 1, 1)]               // never empty
    public void FitsTheLargestCentredSixteenByNineView(int fw, int fh, int x, int y, int w, int h)
    {
        var view = GameView.Fit(fw, fh);
        Assert.Equal((x, y, w, h), (view.X, view.Y, view.Width, view.Height));
        Assert.True(view.X + view.Width <= fw && view.Y + view.Height <= fh);
    }

    [Fact]
    public void EngineScreenIsTheViewWithYUp()
    {
        var view = GameView.Fit(1280, 1024); // view at (0, 152), 1280 x 720
        Assert.Equal(new Vector2(0, 0), view.ToEngine(new Vector2(0, 152 + 720)));      // bottom-left of the view
        Assert.Equal(new Vector2(1280, 720), view.ToEngine(new Vector2(1280, 152)));    // top-right
        Assert.Equal(new Vector2(100, -10), view.ToEngine(new Vector2(100, 882)));      // in the bar below: outside, not clamped
        foreach (var p in new[] { new Vector2(3, 4), new Vector2(640.5f, 360.25f), new Vector2(1279, 719) })
            Assert.Equal(p, view.ToEngine(view.ToFramebuffer(p)));
        Assert.True(view.Contains(new Vector2(10, 160)));
        Assert.False(view.Contains(new Vector2(10, 100)));
    }
}
