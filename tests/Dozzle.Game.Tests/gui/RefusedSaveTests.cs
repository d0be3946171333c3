/*
 * Checks a win whose commit fails: the values stay in memory, the dialog offers to save again, and
 * the level picker goes on showing what was committed. The tests run a LevelWorld over a real
 * SqlitePreferenceStore in a temporary folder. CommitFault supplies the exception that makes a
 * commit fail, and null lets commits through again. It is set after Start and before Win, so the
 * refusal meets the win and not the loading of the level.
 */
using Dozzle.Engine.Logging;
using Dozzle.Engine.Storage;
using Microsoft.Data.Sqlite;

namespace Dozzle.Game.Tests.LevelGui;

/// <summary>A win the disk refuses: said on the level-end dialog, kept until Save again commits it, and not shown as won before.</summary>
public sealed class RefusedSaveTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each case, so the GUID gives each one a folder and database
    /// of its own.
    /// </summary>
    readonly string _folder = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "dozzle-refused-" + Guid.NewGuid().ToString("N"))).FullName;
    readonly SqlitePreferenceStore _store;
    readonly LevelWorld _w;

    public RefusedSaveTests()
    {
        _store = SqlitePreferenceStore.Open(_folder, new Logger(false));
        _w = new LevelWorld(preferences: _store);
    }

    public void Dispose()
    {
        // The order matters: the world uses the store, and the store holds files in the folder,
        // which Windows will not delete while they are open.
        _w.Dispose();
        _store.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// Items count from 0 and rows of five from 1: level 11 is Item(10), at (10,3), and level 12 is
    /// Item(11), at (11,3).
    /// </summary>
    static string Item(int i) => $"Canvas/LevelGrid/LevelGrid item at ({i},{i / 5 + 1})";

    [Theory]
    [InlineData(13, "the disk is full")]
    [InlineData(10, "the disk could not be written")]
    public void The_win_is_told_unsaved_and_saved_again_whole_once_the_disk_takes_it(int sqliteCode, string words)
    {
        _store.SetInt("Level 11_levelunlocked", 1);
        _w.Start(11);
        // SQLite's code 13 means full and 10 an I/O error. The message is "refused" for both, so
        // the dialog's words have to come from the code.
        _store.CommitFault = () => new SqliteException("refused", sqliteCode);
        _w.Win(bounces: 2);
        var dialog = _w.RunToEndDialog();

        Assert.True(dialog._saveProblem!.ActiveSelf);
        Assert.StartsWith($"Your progress could not be saved: {words}.", LevelWorld.TextOf(dialog._saveProblemTxt));
        // 1000 for the win and 100 for each of the two bounces.
        Assert.Equal(1200, _store.GetInt("Level 11_levelhighscore")); // kept in memory

        // Pressed while the disk still refuses: still said, still kept.
        _w.Click(dialog._saveAgainBtn);
        Assert.StartsWith($"Still not saved: {words}.", LevelWorld.TextOf(dialog._saveProblemTxt));

        // The picker shows what the disk holds: level 11 not won, level 12 still locked.
        Assert.True(_w.Runtime.Scenes.LoadNow("Level Selector Menu Stage 1"));
        _w.Host.Frame();
        Assert.Equal("0", _w.Runtime.Scene.Find(Item(10) + "/score_txt")!.GetComponent<Engine.UI.UiText>()!.Text);
        Assert.True(_w.Runtime.Scene.Find(Item(11) + "/level_lock_img")!.ActiveSelf);

        // The disk takes it again: the next save commits the same batch whole, and the picker shows the win.
        _store.CommitFault = null;
        // Called on the store directly, because the dialog went away with its scene when the
        // picker was loaded.
        Assert.True(_store.RetrySave());
        Assert.True(_w.Runtime.Scenes.LoadNow("Level Selector Menu Stage 1"));
        _w.Host.Frame();
        Assert.Equal("1200", _w.Runtime.Scene.Find(Item(10) + "/score_txt")!.GetComponent<Engine.UI.UiText>()!.Text);
        Assert.Equal("12", _w.Runtime.Scene.Find(Item(11) + "/level_btn/level_btn_txt")!.GetComponent<Engine.UI.UiText>()!.Text);
    }

    [Fact]
    public void Save_again_on_the_dialog_commits_the_win_once_space_is_back()
    {
        _w.Start(11);
        _store.CommitFault = () => new SqliteException("database or disk is full", 13);
        _w.Win(bounces: 3);
        var dialog = _w.RunToEndDialog();
        Assert.True(dialog._saveProblem!.ActiveSelf);

        _store.CommitFault = null;
        _w.Click(dialog._saveAgainBtn);

        Assert.Equal("Your progress is saved.", LevelWorld.TextOf(dialog._saveProblemTxt));
        Assert.False(dialog._saveAgainBtn!.GameObject.ActiveSelf);
        // A second store on copied files can only see what reached the disk, not what _store holds
        // in memory.
        using var reopened = SqlitePreferenceStore.Open(CopyOfFolder(), new Logger(false));
        Assert.Equal((1300, 1, 3, 1), (reopened.GetInt("Level 11_levelhighscore"), reopened.GetInt("Level 11_levelcomplete"), reopened.GetInt("Level 11_levelStarRating"), reopened.GetInt("Level 12_levelunlocked")));
    }

    [Fact]
    public void A_saved_win_shows_no_strip()
    {
        _w.Start(11);
        _w.Win(bounces: 1);
        Assert.False(_w.RunToEndDialog()._saveProblem!.ActiveSelf);
    }

    string CopyOfFolder()
    {
        var copy = Directory.CreateDirectory(Path.Combine(_folder, "copy")).FullName;
        // GetFiles does not descend, so the copy folder is not copied into itself. File.Copy
        // throws on an existing target, so this works once per test.
        foreach (var f in Directory.GetFiles(_folder)) File.Copy(f, Path.Combine(copy, Path.GetFileName(f)));
        return copy;
    }
}
