namespace Dozzle.Desktop.Tests;

/// <summary>The files the game opens at start in its data folder are never followed out of it.</summary>
public sealed class DataFolderLinkTests
{
    [Theory]
    [InlineData("dozzle.log")]
    [InlineData("instance.lock")]
    [InlineData("prefs.db")]
    public void A_start_file_that_links_out_of_the_data_folder_is_named_and_left_alone(string name)
    {
        using var temp = new TempFolder();
        var data = Directory.CreateDirectory(temp.File("data")).FullName;
        var outside = temp.File("outside");
        File.WriteAllText(outside, "not the game's");
        File.CreateSymbolicLink(Path.Combine(data, name), outside);
        // The start's warnings go to the console before any file log exists.
        var console = new StringWriter();
        var before = Console.Error;
        Console.SetError(console);
        try
        {
            using var game = Composition.Create(HostOptions.Parse(["--data-dir", data]).Options!, 1280, 720);
            game.Runtime.Preferences.SetInt("Level 1_levelunlocked", 1);
            game.Log.Warning("a line for the log");
            if (name == "prefs.db") Assert.Equal("Your progress cannot be saved this session: prefs.db is a link out of the data folder.", game.StoreNotice);
        }
        finally
        {
            Console.SetError(before);
        }

        Assert.Equal("not the game's", File.ReadAllText(outside));
        Assert.Contains($"{Path.Combine(data, name)} is a link out of the data folder", console.ToString());
    }
}
