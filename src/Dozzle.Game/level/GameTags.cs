/*
 * Names the tags by which components find each other, for example LevelController looking up its
 * store and GUI. The array at the end is written by hand, so a new constant must be added there
 * too.
 */
namespace Dozzle.Game;

/// <summary>The tags scene objects carry; contacts are classified and partners found by them.</summary>
public static class GameTags
{
    /// <summary>
    /// LevelSceneValidator refuses a level unless exactly one object carries this tag.
    /// </summary>
    public const string Cheese = "Cheese";
    public const string CheeseBlue = "CheeseBlue";
    public const string TouchMarker = "TouchMarker";
    /// <summary>
    /// Also exactly one per level, and that object must be named Dozzle and have a
    /// DozzleController.
    /// </summary>
    public const string Dozzle = "Dozzle";
    public const string Hole = "Hole";
    public const string Sheep = "Sheep";
    public const string Magnetic = "Magnetic";
    public const string Alarm = "Alarm";
    public const string Boundary = "Boundary";
    public const string Obstacle = "Obstacle";
    public const string Radio = "Radio";
    public const string Trigger = "Trigger";
    public const string Breakthrough = "Breakthrough";
    public const string GUI = "GUI";
    /// <summary>
    /// One per level, holding the ResourcesAndPlayerPrefs component.
    /// </summary>
    public const string DB = "DB";
    public const string GameCenter = "GameCenter";
    public const string LevelSetup = "LevelSetup";
    public const string SceneSoundFx = "SceneSoundFx";
    /// <summary>
    /// The validator finds this object by name first, then requires the tag.
    /// </summary>
    public const string LevelController = "LevelController";
    public const string SocialMedia = "SocialMedia";
    public const string Canvas = "Canvas";
    public const string IntroPanel = "IntroPanel";

    /// <summary>Every tag above, in the order they are listed.</summary>
    public static readonly string[] All =
    [
        Cheese, CheeseBlue, TouchMarker, Dozzle, Hole, Sheep, Magnetic, Alarm, Boundary, Obstacle, Radio,
        Trigger, Breakthrough, GUI, DB, GameCenter, LevelSetup, SceneSoundFx, LevelController, SocialMedia,
        Canvas, IntroPanel,
    ];
}
