/*
 * Fills a UI rectangle with a grid of buttons for stages or levels, in one pass at scene start.
 * Awake fetches the progress store; Start then copies the template for each entry, hands the copy
 * to buildStageItem or buildLevelItem according to pickerType, and places it by its index. Without
 * the store the copies are still placed, but nothing fills or wires them. After that the code runs
 * only on presses: an open entry loads a scene, a locked stage opens a dialog tracked in
 * _lockedMsg, and a level's card button opens a LevelCard.
 */
using System.Globalization;
using System.Numerics;
using Dozzle.Engine.Objects;
using Dozzle.Engine.Scenes;
using Dozzle.Engine.UI;

namespace Dozzle.Game;

/// <summary>
/// Builds the stage picker's or a level picker's grid when the scene starts: one copy of the item template
/// per entry, filled from the progress store (locks, scores, stars, images) and wired to open its stage or level.
/// Sits on the grid's UI object; items fill its rectangle from the top left, row by row.
/// </summary>
public sealed class ItemPickerMenu : Component
{
    /// <summary>
    /// Values of pickerType; with any other value Start places the copies unfilled.
    /// </summary>
    const int LevelPicker = 1, StagePicker = 2;
    /// <summary>
    /// Taken off the template's height before scaling, so it grows with the cell: at twice the
    /// template's width it removes 30 units.
    /// </summary>
    const float CellHeightTrim = 15f;

    public int itemCount;
    public int columnCount;
    public Template? itemElement;
    /// <summary>
    /// Read only by a level picker, to find its first level number; a stage picker numbers from 1.
    /// </summary>
    public int levelPickerStage = 1;
    public int pickerType = LevelPicker;
    /// <summary>The message dialog a press on a locked stage opens.</summary>
    public Template? msgDialog;

    /// <summary>
    /// The locked-stage dialog while it is up, otherwise null.
    /// </summary>
    GameObject? _lockedMsg;

    ResourcesAndPlayerPrefs? _dbAccess;

    protected override void Awake()
    {
        _dbAccess = RequireWithTag<ResourcesAndPlayerPrefs>(GameTags.DB, "No DB Acess Script");
    }

    protected override void Start()
    {
        var grid = GetComponent<RectTransform>();
        if (grid is null || itemElement is null || columnCount <= 0)
        {
            Log.Warning($"ItemPickerMenu on '{Transform.Path}' needs a RectTransform, an itemElement and a columnCount above 0.");
            return;
        }
        var gridSize = grid.Rect.Size;
        // A level picker starts at its stage's first level number: if that is 11, the third item
        // (i = 2) is level 13. Without the store, numbering falls back to 1.
        var first = pickerType == LevelPicker ? _dbAccess?.returnStageFirstLevelNumber(levelPickerStage) ?? 1 : 1;
        if (itemCount <= 0) return;

        float cw = gridSize.X / columnCount, ch = 0f;
        for (var i = 0; i < itemCount; i++)
        {
            // Columns count from 0 but rows from 1, because the placement below needs each cell's
            // bottom edge: with 3 columns, i = 4 gives column 1, row 2.
            var column = i % columnCount;
            var row = i / columnCount + 1;
            var item = Instantiate(itemElement, Transform);
            item.Name = string.Create(CultureInfo.InvariantCulture, $"{GameObject.Name} item at ({i},{row})");
            // The copies share one template, so a missing RectTransform ends the build instead of
            // repeating the warning for each entry.
            if (item.GetComponent<RectTransform>() is not { } rect)
            {
                Log.Warning($"ItemPickerMenu on '{Transform.Path}': the item template has no RectTransform.");
                Destroy(item);
                return;
            }
            // The height is measured once, on the first copy and before its offsets are
            // overwritten below, then used for every row. A 100 by 115 template in a 200 wide cell
            // gives 200 / 100 * (115 - 15) = 200; a template width of 0 gives height 0 rather than
            // a division by zero.
            if (i == 0)
            {
                var itemSize = rect.Rect.Size;
                ch = itemSize.X > 0 ? cw / itemSize.X * (itemSize.Y - CellHeightTrim) : 0f;
            }

            if (pickerType == LevelPicker) buildLevelItem(first + i, item);
            else if (pickerType == StagePicker) buildStageItem(first + i, item);

            // The cell's bottom left corner, measured from the grid's centre with y pointing up.
            // In a 600 by 800 grid with 200 by 200 cells, column 1 of row 2 gives (200 - 300, 400
            // - 400) = (-100, 0).
            var min = new Vector2(cw * column - gridSize.X * 0.5f, gridSize.Y * 0.5f - ch * row);
            rect.OffsetMin = min;
            rect.OffsetMax = min + new Vector2(cw, ch);
        }
    }

    void buildStageItem(int itemNum, GameObject newItem)
    {
        if (_dbAccess is null) return;
        // A stage whose stage before is complete is open even if the win that finished it never got as far as
        // writing the unlock (a crash during the last level's replay): the completions prove it was earned.
        var unlocked = _dbAccess.returnStageUnlocked(itemNum) > 0 || (itemNum > 1 && _dbAccess.returnAllStageLevelsComplete(itemNum - 1));
        var button = Child(newItem, "stage_btn");
        // Set before the lock is checked, so a locked stage gets its image too.
        if (button?.GetComponent<UiVectorImage>() is { } face) face.Sprite = _dbAccess.returnStageButtonImage(itemNum);
        var lockImg = Child(newItem, "stage_lock_img");
        var levelsTxt = Text(button, "stage_levels_complete_txt");
        var scoreTxt = Text(button, "score_txt");
        var starsTxt = Text(button, "stars_collected_txt");

        // Stage 1 is open whatever the store says, so a store without unlocks still leaves a way
        // in.
        if (itemNum > 1 && !unlocked)
        {
            lockImg?.SetActive(true);
            if (button?.GetComponent<UiButton>() is { } locked) locked.OnClick.AddListener(() => showLockedMsg(itemNum));
            SetText(levelsTxt, "");
            SetText(scoreTxt, "");
            SetText(starsTxt, "");
            return;
        }
        lockImg?.SetActive(false);
        if (button?.GetComponent<UiButton>() is { } btn) addStageListenerToButton(btn, itemNum);
        SetText(levelsTxt, Number(_dbAccess.returnNumberOfLevelsComplete(itemNum)) + "/" + Number(ResourcesAndPlayerPrefs._stageLevelCount));
        SetText(scoreTxt, Number(_dbAccess.returnStageScore(itemNum)));
        SetText(starsTxt, Number(_dbAccess.returnNumGoldStarsForStage(itemNum)) + "/" + Number(ResourcesAndPlayerPrefs._stageLevelCount));
    }

    void buildLevelItem(int itemNum, GameObject newItem)
    {
        if (_dbAccess is null) return;
        var levelName = _dbAccess.returnLevelNameFromNumber(itemNum);
        var unlocked = _dbAccess.returnLevelUnlocked(levelName) > 0;
        // Level 1 is open regardless of the store. Returning here leaves a locked level without
        // the listener that would load it.
        if (!unlocked && itemNum >= 2)
        {
            Child(newItem, "level_lock_img")?.SetActive(true);
            return;
        }
        var button = Child(newItem, "level_btn");
        SetText(Text(button, "level_btn_txt"), Number(itemNum));
        if (button?.GetComponent<UiButton>() is { } btn) addListenerToButton(btn, itemNum);
        SetText(Text(newItem, "score_txt"), Number(_dbAccess.returnLevelScore(levelName)));
        if (Child(newItem, "star_rating_img") is { } star && star.GetComponent<UiVectorImage>() is { } starImg)
        {
            starImg.Sprite = _dbAccess.returnLevelMenuStarRatingImage(levelName);
            // Without a rating image the star object stays as the template has it.
            if (starImg.Sprite is not null) star.SetActive(true);
        }
        // The card button is offered only if the card's template exists, since openLevelCard
        // fetches it by name without checking.
        if (Child(newItem, "card_btn") is { } card && card.GetComponent<UiButton>() is { } cardBtn && Runtime.Templates.Exists(LevelCard.TemplateName))
        {
            card.SetActive(true);
            cardBtn.OnClick.AddListener(() => openLevelCard(itemNum));
        }
    }

    /// <summary>The level's card over the picker: par, thresholds, and its replays.</summary>
    internal LevelCard? openLevelCard(int levelNum)
    {
        if (_dbAccess is null) return null;
        var card = Instantiate(Runtime.Templates.Get(LevelCard.TemplateName)).GetComponent<LevelCard>();
        card?.show(levelNum, _dbAccess);
        return card;
    }

    /// <summary>Tells the player what opens the stage, in the message dialog; a second press while it is up does nothing.</summary>
    public void showLockedMsg(int stageNum)
    {
        if (_dbAccess is null || msgDialog is null || _lockedMsg is not null) return;
        _lockedMsg = Instantiate(msgDialog, Vector3.Zero, 0f);
        if (RequireWithTag(GameTags.Canvas) is { } canvas) _lockedMsg.Transform.SetParent(canvas.Transform, keepWorldPlacement: false);
        _lockedMsg.GetComponent<MsgDialog>()?.ConfigureDialog(_dbAccess.returnStageLockedMsg(stageNum), () =>
        {
            if (_lockedMsg is not null) Destroy(_lockedMsg);
            // Clearing the field lets a later press open the dialog again; otherwise the guard
            // above would block it.
            _lockedMsg = null;
        });
    }

    internal GameObject? lockedMsgInstance => _lockedMsg;

    /// <summary>
    /// The number is a parameter, so each listener keeps its own; capturing Start's loop variable
    /// instead would give every button its final value.
    /// </summary>
    void addStageListenerToButton(UiButton stagebtn, int stageNum) => stagebtn.OnClick.AddListener(() => loadStageLevels(Runtime, stageNum));
    void addListenerToButton(UiButton levelbtn, int levelNum) => levelbtn.OnClick.AddListener(() => loadLevel(Runtime, levelNum));

    static void loadStageLevels(Engine.Runtime.GameRuntime runtime, int stageNum) =>
        runtime.Scenes.LoadScene(SceneNames.LevelSelectorMenuStagePrefix + Number(stageNum));

    static void loadLevel(Engine.Runtime.GameRuntime runtime, int levelNum) =>
        runtime.Scenes.LoadScene(SceneNames.LevelPrefix + Number(levelNum));

    /// <summary>
    /// Independent of the player's culture, because the result also becomes part of scene names.
    /// </summary>
    static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// A null parent or a missing child gives null, which Text and SetText pass along, so a
    /// template may lack a widget without stopping the build.
    /// </summary>
    static GameObject? Child(GameObject? parent, string name) => parent?.Transform.Find(name)?.GameObject;

    static UiText? Text(GameObject? parent, string name) => Child(parent, name)?.GetComponent<UiText>();

    static void SetText(UiText? widget, string text)
    {
        if (widget is not null) widget.Text = text;
    }
}
