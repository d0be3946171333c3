using System.Reflection;
using Dozzle.Engine.Animation;
using Dozzle.Engine.Objects;
using Dozzle.Engine.UI;

namespace Dozzle.Game;

/// <summary>
/// Reports what a menu scene lacks for its components to find their partners: the store and the canvas every
/// menu has, the tagged objects its components look up, and what the operations its buttons call work on.
/// A menu is not refused for it (the player would have nowhere to go); each problem is a warning naming the
/// scene and the object.
/// </summary>
public static class MenuSceneValidator
{
    /// <summary>A tagged object, carrying a component, that something in the scene looks up.</summary>
    readonly record struct Partner(string Tag, Type Carrying);

    static readonly Partner[] EveryMenu = [new(GameTags.DB, typeof(ResourcesAndPlayerPrefs)), new(GameTags.Canvas, typeof(Canvas))];

    /// <summary>Components that look a partner up by tag as the scene starts.</summary>
    static readonly (Type User, Partner Partner)[] ByComponent =
    [
        (typeof(RateDozzleCounter), new(GameTags.SocialMedia, typeof(SocialMediaConnect))),
        (typeof(UpdateV1_1_Leaderboard), new(GameTags.GameCenter, typeof(GameCenterConnect))),
    ];

    /// <summary>Operations that buttons call, and what each works on: a tagged partner, or a field of its own component that the scene must set.</summary>
    static readonly (Type Owner, string Method, Partner? Partner, string? Field)[] ByButton =
    [
        (typeof(MenuNav), nameof(MenuNav.introPhaseAdvance), new(GameTags.IntroPanel, typeof(Animator)), null),
        (typeof(MenuNav), nameof(MenuNav.toggleMenu), null, nameof(MenuNav.settingsPanel)),
        (typeof(MenuNav), nameof(MenuNav.toggleSoundButton), null, nameof(MenuNav.settingsSoundBtn)),
        (typeof(MenuNav), nameof(MenuNav.toggleMusicButton), null, nameof(MenuNav.settingsMusicBtn)),
        (typeof(RateDozzleCounter), nameof(RateDozzleCounter.rateDozzle), null, nameof(RateDozzleCounter.rateDozzleDialog)),
        (typeof(RateDozzleCounter), nameof(RateDozzleCounter.hideRateDozzleDialog), null, nameof(RateDozzleCounter.rateDozzleDialog)),
        (typeof(ResourcesAndPlayerPrefs), nameof(ResourcesAndPlayerPrefs.showLeaderboards), new(GameTags.GameCenter, typeof(GameCenterConnect)), null),
        (typeof(UpdateV1_1_Leaderboard), nameof(UpdateV1_1_Leaderboard.updateLeaderboardLevelScores), null, nameof(UpdateV1_1_Leaderboard.msgDialog)),
    ];

    /// <summary>Whether the game loads the scene as a menu.</summary>
    public static bool IsMenuName(string name) =>
        name is SceneNames.MainMenu or SceneNames.StageSelectorMenu or SceneNames.Leaderboard or SceneNames.About or SceneNames.Controls or SceneNames.Achievements
            or SceneNames.Intro or SceneNames.IntroSheep or SceneNames.IntroScoring or SceneNames.Settings or SceneNames.DebugTools
        || name.StartsWith(SceneNames.LevelSelectorMenuStagePrefix, StringComparison.Ordinal);

    /// <summary>Every problem of a menu scene, each naming the scene and the object; none for other scenes.</summary>
    public static List<string> Problems(string sceneName, IReadOnlyList<GameObject> roots)
    {
        var problems = new List<string>();
        if (!IsMenuName(sceneName)) return problems;
        var all = new List<GameObject>();
        foreach (var r in roots) Collect(r, all);

        var wanted = new List<(Partner Partner, string By)>();
        foreach (var p in EveryMenu) wanted.Add((p, "every menu"));
        foreach (var go in all)
            foreach (var c in go.Components)
            {
                foreach (var (user, partner) in ByComponent)
                    if (user.IsInstanceOfType(c)) wanted.Add((partner, $"{user.Name} on '{go.Transform.Path}'"));
                if (c is UiButton button) CheckButton(button, wanted, problems);
            }

        foreach (var group in wanted.GroupBy(w => w.Partner))
        {
            if (PartnerProblem(all, group.Key) is not { } problem) continue;
            var by = group.Select(w => w.By).Distinct().ToList();
            problems.Add($"{problem}, which {Listed(by)} {(by.Count == 1 ? "needs" : "need")}");
        }
        return problems.Select(p => $"{sceneName}: {p}").Distinct().ToList();
    }

    static void CheckButton(UiButton button, List<(Partner, string)> wanted, List<string> problems)
    {
        foreach (var (target, method) in button.OnClick.PersistentBindings)
            foreach (var (owner, name, partner, field) in ByButton)
            {
                if (!owner.IsInstanceOfType(target) || name != method) continue;
                var by = $"the button '{button.Transform.Path}' ({owner.Name}.{method})";
                if (partner is { } p) wanted.Add((p, by));
                if (field is not null && owner.GetField(field, BindingFlags.Public | BindingFlags.Instance)?.GetValue(target) is null)
                    problems.Add($"{owner.Name} on '{target.Transform.Path}' has no {field}, which {by} needs");
            }
    }

    static string Listed(List<string> items) => items.Count == 1 ? items[0] : $"{string.Join(", ", items[..^1])} and {items[^1]}";

    static string? PartnerProblem(List<GameObject> all, Partner partner)
    {
        var tagged = all.Where(o => o.CompareTag(partner.Tag)).ToList();
        if (tagged.Count == 0) return $"no object tagged {partner.Tag}";
        if (tagged.Count > 1) return $"{tagged.Count} objects tagged {partner.Tag}";
        return tagged[0].GetComponent(partner.Carrying) is null
            ? $"object '{tagged[0].Transform.Path}' tagged {partner.Tag} has no {partner.Carrying.Name}"
            : null;
    }

    static void Collect(GameObject go, List<GameObject> all)
    {
        all.Add(go);
        foreach (var child in go.Transform.Children) Collect(child.GameObject, all);
    }
}
