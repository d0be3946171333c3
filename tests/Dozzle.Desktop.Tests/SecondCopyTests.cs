using Dozzle.Engine.Logging;
using Dozzle.Engine.Storage;

namespace Dozzle.Desktop.Tests;

/// <summary>Two copies of the game on one data folder: the first keeps writing, the second only reads.</summary>
public sealed class SecondCopyTests
{
    [Fact]
    public void A_second_copy_shows_the_saved_progress_and_writes_nothing_until_the_first_is_gone()
    {
        using var temp = new TempFolder();
        var options = HostOptions.Parse(["--data-dir", temp.Path]).Options!;
        using (var first = Composition.Create(options, 1280, 720))
        {
            first.Runtime.Preferences.SetInt("Level 3 Score", 1500);
            first.Runtime.Files.WriteText("leaderboards.json", "first");
            Assert.Null(first.StoreNotice);

            using (var second = Composition.Create(options, 1280, 720))
            {
                Assert.Equal("Dozzle Mouse is already running with this data folder.\nYour saved progress is shown, but nothing new will be kept in this window.", second.StoreNotice);
                Assert.Equal(1500, second.Runtime.Preferences.GetInt("Level 3 Score"));
                second.Runtime.Preferences.SetInt("Level 3 Score", 900);
                var refused = Assert.Throws<IOException>(() => second.Runtime.Files.WriteText("leaderboards.json", "second"));
                Assert.Contains("another running copy", refused.Message);
                Assert.False(second.Runtime.Files.Delete("leaderboards.json"));
            }

            // The first copy goes on writing after the second has come and gone.
            first.Runtime.Preferences.SetInt("Level 4 Score", 700);
        }

        Assert.Equal("first", File.ReadAllText(temp.File("leaderboards.json")));
        Assert.DoesNotContain("Another copy", File.ReadAllText(temp.File("dozzle.log")));
        using var reopened = SqlitePreferenceStore.Open(temp.Path, new Logger(false));
        Assert.Equal(1500, reopened.GetInt("Level 3 Score"));
        Assert.Equal(700, reopened.GetInt("Level 4 Score"));

        // With the first gone, the next copy is the one that writes.
        using var next = Composition.Create(options, 1280, 720);
        Assert.Null(next.StoreNotice);
    }
}
