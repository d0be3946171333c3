/*
 * Fills a preference store with unlocks, scores and stars, opens a picker scene and reads the
 * items it built by their path in the grid. Clicks then show what an item opens: a level, a level
 * picker, a message about the lock, or nothing. The last test leaves the game's pickers aside and
 * gives the grid a small scene of its own, to check the layout by numbers.
 */
using System.Numerics;
using Dozzle.Engine.UI;

namespace Dozzle.Game.Tests.Menus;

/// <summary>The stage and level grids: numbering, locks, scores, stars, what their buttons open, and the layout.</summary>
public sealed class ItemPickerTests
{
    /// <summary>
    /// The first number in an item's name is its running index from 0, not its column; the second
    /// is its row from 1. Index 7 in five columns gives "(7,2)".
    /// </summary>
    static string Item(string grid, int i, int columns = 5) => $"Canvas/{grid}/{grid} item at ({i},{i / columns + 1})";

    /// <summary>The scenes the world was asked to load, in order (the level scenes do not exist, so the picker stays).</summary>
    static List<string> Requests(MenuWorld world)
    {
        var asked = new List<string>();
        // The list fills later, as loads fail; a load that succeeds adds nothing to it. That is
        // why the tests also look at IsLoadPending or at the active scene.
        world.Runtime.Scenes.LoadFailed += (name, _) => asked.Add(name);
        return asked;
    }

    [Fact]
    public void The_stage_2_picker_numbers_its_items_26_to_50_and_each_opens_its_level()
    {
        var world = new MenuWorld();
        // The unlocks are stored before the picker opens, since its items are built from the
        // store. Without them the clicks below would open nothing.
        for (var n = 26; n <= 50; n++) world.Store.SetInt($"Level {n}_levelunlocked", 1);
        for (var i = 0; i < 25; i++)
        {
            // Stage 2's levels exist, so each click leaves the picker: open it again for the next item.
            world.Open("Level Selector Menu Stage 2");
            Assert.Equal(25, world.Object("Canvas/LevelGrid").Transform.ChildCount);
            Assert.Equal($"{26 + i}", world.TextOf(Item("LevelGrid", i) + "/level_btn/level_btn_txt"));
            world.Click(Item("LevelGrid", i) + "/level_btn");
            Assert.Equal($"Level {26 + i}", world.Scene);
        }
    }

    [Fact]
    public void A_locked_level_shows_its_padlock_and_reacts_to_no_click_while_level_1_is_always_open()
    {
        var world = new MenuWorld();
        world.Open("Level Selector Menu Stage 1");
        var asked = Requests(world);

        Assert.False(world.Object(Item("LevelGrid", 0) + "/level_lock_img").ActiveSelf);
        Assert.Equal("1", world.TextOf(Item("LevelGrid", 0) + "/level_btn/level_btn_txt"));
        Assert.Equal("0", world.TextOf(Item("LevelGrid", 0) + "/score_txt"));
        Assert.False(world.Object(Item("LevelGrid", 0) + "/star_rating_img").ActiveSelf);

        // No unlock is stored in this test, so items 1 to 24, which are levels 2 to 25, must all
        // be locked, with an empty number under the padlock.
        for (var i = 1; i < 25; i++)
        {
            Assert.True(world.Object(Item("LevelGrid", i) + "/level_lock_img").ActiveSelf);
            Assert.Equal("", world.TextOf(Item("LevelGrid", i) + "/level_btn/level_btn_txt"));
            world.Click(Item("LevelGrid", i) + "/level_btn");
        }
        Assert.Empty(asked);
        Assert.False(world.Runtime.Scenes.IsLoadPending);
    }

    [Fact]
    public void An_open_level_shows_its_best_score_and_its_star()
    {
        var world = new MenuWorld();
        // Stage 3 starts at level 51, so level 52 is item 1 and level 53 is item 2. Level 53 is
        // unlocked but has no score, which separates an open level from a won one.
        world.Store.SetInt("Level 52_levelunlocked", 1);
        world.Store.SetInt("Level 52_levelhighscore", 1400);
        world.Store.SetInt("Level 52_levelStarRating", 3);
        world.Store.SetInt("Level 53_levelunlocked", 1);
        world.Open("Level Selector Menu Stage 3");

        var won = Item("LevelGrid", 1);
        Assert.Equal("1400", world.TextOf(won + "/score_txt"));
        Assert.True(world.Object(won + "/star_rating_img").ActiveSelf);
        Assert.Equal("Gold Star Vect", world.Get<UiVectorImage>(won + "/star_rating_img").Sprite?.Name);
        var open = Item("LevelGrid", 2);
        Assert.Equal("0", world.TextOf(open + "/score_txt"));
        Assert.False(world.Object(open + "/star_rating_img").ActiveSelf);
        // Level 51, the stage's first, is locked until it is unlocked: only level 1 is always open.
        Assert.True(world.Object(Item("LevelGrid", 0) + "/level_lock_img").ActiveSelf);
    }

    [Fact]
    public void The_stage_picker_shows_stage_1_open_and_the_others_padlocked_with_empty_texts_until_unlocked()
    {
        var world = new MenuWorld();
        // Two scores make the card's totals: 1200 + 1100 = 2300, and 2 of 25 levels done though no
        // completion flag is stored. Only level 1 has a rating, and its 3 counts as one star
        // collected, not three.
        world.Store.SetInt("Level 1_levelhighscore", 1200);
        world.Store.SetInt("Level 1_levelStarRating", 3);
        world.Store.SetInt("Level 2_levelhighscore", 1100);
        world.Open(SceneNames.StageSelectorMenu);
        var asked = Requests(world);

        string Card(int i) => Item("StageGrid", i, 3);
        Assert.False(world.Object(Card(0) + "/stage_lock_img").ActiveSelf);
        Assert.Equal("2/25", world.TextOf(Card(0) + "/stage_btn/stage_levels_complete_txt"));
        Assert.Equal("2300", world.TextOf(Card(0) + "/stage_btn/score_txt"));
        Assert.Equal("1/25", world.TextOf(Card(0) + "/stage_btn/stars_collected_txt"));
        for (var i = 0; i < 3; i++)
            Assert.Equal($"Stage {i + 1} Panel Image", world.Get<UiVectorImage>(Card(i) + "/stage_btn").Sprite?.Name);
        var picker = world.Runtime.Scene.FindAll<ItemPickerMenu>().Single();
        // Written after the picker has opened, so the "1 of 3 watched" below shows that the
        // message takes its count from the store later than the cards were built.
        world.Store.SetInt("Stage 1_stageAdsWatched", 1);
        foreach (var i in new[] { 1, 2 })
        {
            Assert.True(world.Object(Card(i) + "/stage_lock_img").ActiveSelf);
            Assert.Equal("", world.TextOf(Card(i) + "/stage_btn/score_txt"));
            // A locked stage says what opens it, and the message's button closes it.
            world.Click(Card(i) + "/stage_btn");
            var msg = picker.lockedMsgInstance!.GetComponent<MsgDialog>()!;
            Assert.StartsWith($"STAGE {i + 1} IS LOCKED", msg._mainTxt!.Text);
            // Stage 2's message reports progress in Stage 1, the only stage with stored progress
            // here, so the full wording is checked for that card alone.
            if (i == 1) Assert.Contains("(2 of 25 done),\nor watch 3 ads at the end of Stage 1\n(1 of 3 watched)", msg._mainTxt.Text);
            world.Runtime.Ui.Click(msg._nextBtn!.GameObject);
            // The closed message has to be gone before the next card is clicked, or the loop would
            // read the old one.
            world.Settle();
            Assert.Null(picker.lockedMsgInstance);
        }
        Assert.Equal(SceneNames.StageSelectorMenu, world.Scene);

        world.Store.SetInt("Stage 2_stageunlocked", 1);
        // Opening the scene again rebuilds the cards, which is how the new unlock shows. Stage 3
        // stays locked, since the flag is Stage 2's own.
        world.Open(SceneNames.StageSelectorMenu);
        Assert.False(world.Object(Card(1) + "/stage_lock_img").ActiveSelf);
        Assert.Equal("0/25", world.TextOf(Card(1) + "/stage_btn/stage_levels_complete_txt"));
        Assert.True(world.Object(Card(2) + "/stage_lock_img").ActiveSelf);
        world.Click(Card(1) + "/stage_btn");
        Assert.Equal("Level Selector Menu Stage 2", world.Scene);
        Assert.Empty(asked);
    }

    [Fact]
    public void A_stage_whose_stage_before_is_complete_is_open_though_its_unlock_was_never_written()
    {
        var world = new MenuWorld();
        // Completion of all 25 levels opens Stage 2 by itself; no stage unlock is stored. Stage 3
        // stays locked because Stage 2 has nothing complete.
        for (var n = 1; n <= 25; n++) world.Store.SetInt($"Level {n}_levelcomplete", 1);
        world.Open(SceneNames.StageSelectorMenu);
        Assert.False(world.Object(Item("StageGrid", 1, 3) + "/stage_lock_img").ActiveSelf);
        Assert.True(world.Object(Item("StageGrid", 2, 3) + "/stage_lock_img").ActiveSelf);
        world.Click(Item("StageGrid", 1, 3) + "/stage_btn");
        Assert.Equal("Level Selector Menu Stage 2", world.Scene);
    }

    [Fact]
    public void Seven_items_in_three_columns_fill_rows_from_the_top_and_leave_the_seventh_alone_in_row_3()
    {
        const string grid = """
            { "name": "Canvas", "components": [ { "type": "Canvas" } ], "children": [
              { "name": "Grid", "components": [ { "type": "RectTransform", "SizeDelta": [600, 600] },
                { "type": "ItemPickerMenu", "itemCount": 7, "columnCount": 3, "itemElement": "Level Picker Item", "pickerType": 0 } ] } ] }
            """;
        // The doubled braces insert the grid, and single ones stay plain JSON. The scene also
        // brings its own object tagged DB beside the canvas.
        using var world = new MenuWorld(null, ($"scenes/Grid.json", $$"""{ "objects": [ { "name": "DB", "tag": "DB", "components": [ { "type": "ResourcesAndPlayerPrefs" } ] }, {{grid}} ] }"""));
        world.Open("Grid");

        var items = world.Object("Canvas/Grid").Transform.Children.Select(c => c.GameObject).ToList();
        Assert.Equal(7, items.Count);
        // Cells are 600 / 3 = 200 wide and 200 / 200 x (185 - 15) = 170 high, from the grid's top-left corner.
        for (var i = 0; i < 7; i++)
        {
            // Offsets count from the middle of the 600 x 600 grid, so its top-left corner is
            // (-300, 300). Item 6 falls in column 0, row 3, and spans (-300, -210) to (-100, -40).
            var (column, row) = (i % 3, i / 3 + 1);
            Assert.Equal($"Grid item at ({i},{row})", items[i].Name);
            var rect = items[i].GetComponent<RectTransform>()!;
            Assert.Equal(new Vector2(200 * column - 300, 300 - 170 * row), rect.OffsetMin);
            Assert.Equal(new Vector2(200 * column - 100, 300 - 170 * row + 170), rect.OffsetMax);
        }
        // Picker type 0 builds nothing into the items: they stay as the template made them.
        Assert.Equal("", world.TextOf("Canvas/Grid/Grid item at (6,3)/level_btn/level_btn_txt"));
        // No click handler may have been added in code either, so the item does nothing when
        // pressed.
        Assert.Equal(0, world.Get<UiButton>("Canvas/Grid/Grid item at (6,3)/level_btn").OnClick.AddedCount);
    }
}
