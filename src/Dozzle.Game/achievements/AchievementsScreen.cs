/*
 * Builds one row per entry of Achievements.All when the scene starts, then keeps the rows, the
 * summary and the account line in step with the progress store and the online service. Awake finds
 * the store; Start lays out the rows, wires the account controls only when the registered game
 * service is the online one, and paints once. From then on refresh does the painting, called by
 * Update when a polled snapshot changes and by the code and sign-in requests, which hand their
 * outcome to accountText through _code and _said.
 */
using System.Globalization;
using System.Numerics;
using Dozzle.Engine.Mathematics;
using Dozzle.Engine.Objects;
using Dozzle.Engine.Scenes;
using Dozzle.Engine.UI;

namespace Dozzle.Game;

/// <summary>
/// The Achievements screen: every achievement with its rule, lit when earned, the counted ones with how far along
/// they are, and "checked" on those the server played again. With the online boards on, the bottom row signs
/// another computer in to the same player: "Show code" here, the code typed there.
/// </summary>
public sealed class AchievementsScreen : Component
{
    /// <summary>
    /// Two columns of 13 hold exactly the 26 achievements now listed; a 27th would land on the
    /// first row of the right column.
    /// </summary>
    const int RowsPerColumn = 13;
    const float RowStep = 52f;
    const float ColumnOffset = 450f;
    static readonly Color Lit = new(0.98f, 0.76f, 0.2f);
    static readonly Color Unlit = new(0.85f, 0.8f, 0.72f);

    public Template? row;
    public GameObject? rows;
    public UiText? summary;
    public GameObject? account;
    public UiText? accountTxt;
    public UiButton? codeBtn;
    public UiTextField? codeField;
    public UiButton? signInBtn;

    ResourcesAndPlayerPrefs? _db;
    /// <summary>
    /// Null when the registered game service is another implementation; the account part is then
    /// hidden and the rows never say "Checked".
    /// </summary>
    OnlineGameService? _online;
    readonly List<(Achievement A, UiText Progress, UiPanel? Badge, UiText Title)> _rows = new();
    string? _code;
    /// <summary>
    /// A message that outranks the rest of the account line while it is not null.
    /// </summary>
    string? _said;
    /// <summary>
    /// The snapshot Update last painted; it starts empty, so the first look always repaints.
    /// </summary>
    string _shown = "";

    protected override void Awake() => _db = RequireWithTag<ResourcesAndPlayerPrefs>(GameTags.DB, "No DB Acess Script");

    protected override void Start()
    {
        _online = Runtime.Services.Get<IGameService>() as OnlineGameService;
        if (row is not null && rows is not null)
        {
            var all = Achievements.All;
            for (var i = 0; i < all.Count; i++)
            {
                var a = all[i];
                var instance = Instantiate(row, rows.Transform);
                // Index 14, for example, goes to the right column's second row: x = 450, y = -52.
                if (instance.GetComponent<RectTransform>() is { } rt)
                    rt.AnchoredPosition = new Vector2(i < RowsPerColumn ? -ColumnOffset : ColumnOffset, -RowStep * (i % RowsPerColumn));
                var title = instance.Transform.Find("Title")?.GameObject.GetComponent<UiText>();
                var rule = instance.Transform.Find("Rule")?.GameObject.GetComponent<UiText>();
                var progress = instance.Transform.Find("Progress")?.GameObject.GetComponent<UiText>();
                // A row without these two texts stays on screen but is left out of _rows, so
                // refresh never updates it.
                if (title is null || progress is null) continue;
                title.Text = a.Title;
                if (rule is not null) rule.Text = a.Rule;
                _rows.Add((a, progress, instance.Transform.Find("Badge")?.GameObject.GetComponent<UiPanel>(), title));
            }
        }
        account?.SetActive(_online is not null);
        if (_online is not null)
        {
            ButtonWiring.Hook(codeBtn, showCode);
            ButtonWiring.Hook(signInBtn, () => codeField?.Submit());
            if (codeField is not null)
            {
                // Only letters and digits are counted, so separators do no harm: "ABCD-1234"
                // passes, "ABCD123" does not.
                codeField.Validate = typed => typed.Count(char.IsAsciiLetterOrDigit) == 8 ? null : "A code has eight letters and digits.";
                codeField.OnSubmit.AddListener(signIn);
            }
            // Opening the screen asks for what the other computers did.
            _online.sync.due();
            _online.flush();
        }
        refresh();
    }

    /// <summary>What the rows say for one achievement: "Earned" ("Checked" once the server played its log again), "12 / 25", or nothing.</summary>
    public string progressText(Achievement a)
    {
        if (_db is null) return "";
        // The store decides first: an id the server has verified still shows no "Checked" until
        // the store has it as earned.
        if (_db.returnAchievementEarned(a.Id)) return _online?.sync.verified.Contains(a.Id) == true ? "Checked" : "Earned";
        return a.Kind == AchievementKind.Counted
            ? $"{a.progress(_db.returnProgressRecords()).ToString(CultureInfo.InvariantCulture)} / {a.Target.ToString(CultureInfo.InvariantCulture)}"
            : "";
    }

    void refresh()
    {
        if (_db is null) return;
        var earned = 0;
        foreach (var (a, progress, badge, title) in _rows)
        {
            var has = _db.returnAchievementEarned(a.Id);
            if (has) earned++;
            progress.Text = progressText(a);
            if (badge is not null) badge.Color = has ? Lit : Unlit;
            title.Color = has ? new Color(0.29f, 0.18f, 0.15f) : new Color(0.45f, 0.38f, 0.34f);
        }
        if (summary is not null) summary.Text = $"{earned} of {Achievements.All.Count} earned";
        if (accountTxt is not null) accountTxt.Text = accountText();
    }

    string accountText()
    {
        if (_online is null) return "";
        // The order is the priority: a message hides the code, and the code hides the sync state.
        if (_said is not null) return _said;
        if (_code is not null) return $"On your other computer, open Achievements and type {_code}\n(for five minutes, once).";
        if (_online.sync.problem is { } p) return "Sync: " + p;
        if (!_online.isSignedInOnline) return "Signing in to the leaderboard server…";
        return _online.sync.lastSynced is null
            ? $"Playing as {_online.localUserName}: progress not synced yet.\nShow a code to play on another computer too."
            : $"Playing as {_online.localUserName}: progress synced.\nShow a code to play on another computer too.";
    }

    void showCode()
    {
        _said = "Asking the server for a code…";
        refresh();
        _online?.requestLinkCode((code, problem) =>
        {
            // The answer may come after the screen is gone, so nothing is touched then.
            if (GameObject.IsDestroyed) return;
            _code = code;
            // Replaces the "Asking" message too: a null problem lets accountText fall through to
            // the code.
            _said = problem;
            refresh();
        });
    }

    void signIn(string typed)
    {
        _said = "Signing in…";
        refresh();
        _online?.signInWithCode(typed, problem =>
        {
            if (GameObject.IsDestroyed) return;
            // Stays on the account line until the next code request or sign-in replaces it.
            _said = problem is null ? "Signed in: this computer now shares the other's progress." : "Not signed in: " + problem;
            codeField?.ShowMessage(problem);
            refresh();
        });
    }

    float _sinceLook;

    protected override void Update()
    {
        // Progress comes in from the other computers between frames: the rows follow it, looked at twice a second.
        _sinceLook += Time.UnscaledDeltaTime;
        if (_sinceLook < 0.5f) return;
        _sinceLook = 0f;
        // Holds one digit per achievement, then the sync time, verified count, sync problem and
        // sign-in state. A change outside this string causes no repaint, so anything new that the
        // screen should follow must be added here.
        var now = string.Join('|', Achievements.All.Select(a => _db?.returnAchievementEarned(a.Id) == true ? "1" : "0"))
                  + (_online?.sync.lastSynced?.Ticks ?? 0) + (_online?.sync.verified.Count ?? 0) + _online?.sync.problem + _online?.isSignedInOnline;
        if (now == _shown) return;
        _shown = now;
        refresh();
    }
}
