using Dozzle.Desktop.Art;
using Dozzle.Engine.Storage;

namespace Dozzle.Desktop.Tests.Art;

public sealed class StartScreenArtTests
{
    [Fact]
    public void AListThatDoesNotReadKeepsOnlyItsSoundLines()
    {
        var text = "1280 768 menu_background\n" +
                   "garbage\n" +
                   "-4 10 logo\n" +          // no negative sizes
                   "10 99999 logo\n" +       // nor absurd ones
                   "12 x btn\n" +
                   "20 20 \n" +              // a size without a name
                   "91 91 Share Button Vect\r\n";

        // The name is all that follows the two sizes, so it may hold spaces, and the closing \r is
        // not part of it.
        Assert.Equal([("menu_background", 1280, 768), ("Share Button Vect", 91, 91)], StartScreenArt.Parse(text));
        Assert.Empty(StartScreenArt.Parse(null));
        // 500 good lines give 64 entries: the list is capped, and repeated lines are not merged.
        Assert.Equal(64, StartScreenArt.Parse(string.Concat(Enumerable.Repeat("8 8 dot\n", 500))).Count);
    }

    [Fact]
    public void WhatTheFirstScreenDrewIsRasterisedAheadAtTheNextStart()
    {
        using var temp = new TempFolder();
        var files = new LocalFiles(temp.Path);
        new StartScreenArt(files).Remember([("logo", 40, 20), ("btn", 8, 8)]);

        var asked = new List<(string, int, int)>();
        var next = new StartScreenArt(files);
        next.Start((name, w, h) =>
        {
            lock (asked) asked.Add((name, w, h));
            return new byte[w * h * 4];
        });

        Assert.Equal(40 * 20 * 4, next.Take("logo", 40, 20)?.Length);
        // Taken once: a second ask, or one at another size, is the caller's to rasterise.
        Assert.Null(next.Take("logo", 40, 20));
        Assert.Null(next.Take("btn", 9, 9));
        // Nothing waited for the button's raster: on a busy machine its task may not have run yet.
        Assert.True(SpinWait.SpinUntil(() => { lock (asked) return asked.Count == 2; }, 10_000));
        Assert.Equal(["btn", "logo"], asked.Select(a => a.Item1).Order());
    }

    [Fact]
    public void ARasteriserThatFailsLeavesTheImageToTheFrame()
    {
        using var temp = new TempFolder();
        var files = new LocalFiles(temp.Path);
        files.WriteText(StartScreenArt.FileName, "16 16 broken\n");
        var art = new StartScreenArt(files);
        art.Start((_, _, _) => throw new InvalidOperationException("no such image"));

        // The callback's exception must come out as null here, not be thrown from Take.
        Assert.Null(art.Take("broken", 16, 16));
    }
}
