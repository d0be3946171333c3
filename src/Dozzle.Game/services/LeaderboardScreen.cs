using System.Globalization;
using System.Numerics;
using Dozzle.Engine.Mathematics;
using Dozzle.Engine.Objects;
using Dozzle.Engine.Runtime;
using Dozzle.Engine.Scenes;
using Dozzle.Engine.UI;

namespace Dozzle.Game;

/// <summary>
/// The leaderboard screen: the top of a board with the player's row marked, the rows round the player when
/// they are further down, arrows to step through the overall board and the level boards, "watch" on a row
/// that has a replay, and the player's name to change. The rows scroll inside their rectangle (the wheel, a
/// drag, the page, home and end keys), and Up and Down step the focus through the rows' "watch" buttons. The rows come from an <see cref="ILeaderboardSource"/>
/// (this computer's boards or the server's), which answers in a later frame when it has to ask.
/// </summary>
public sealed class LeaderboardScreen : Component
{
    public const string LoadingText = "Loading the board…";
    public const string EmptyText = "No scores on this board yet.\nWin the level to set one!";

    public UiText? titleTxt;
    public UiText? playerTxt;
    public UiText? emptyTxt;
    public UiText? noteTxt;
    public RectTransform? rows;
    public Template? rowTemplate;
    public float rowHeight = 62f;
    /// <summary>Top rows asked for; the player's own rows come after them, and the list scrolls when they do not all fit.</summary>
    public int rowsShown = 10;
    /// <summary>Rows above and below the player's own.</summary>
    public int span = 1;
    public Color ownRowColor = new(1f, 0.86f, 0.5f);
    public UiButton? prevBtn;
    public UiButton? nextBtn;
    public UiButton? closeBtn;
    public UiTextField? nameField;
    public UiButton? saveBtn;
    /// <summary>"On the web": the boards' pages in the browser, signed in; only with the online boards.</summary>
    public UiButton? webBtn;

    ILeaderboardSource? _source;
    int _board;
    int _asked;
    LeaderboardPage? _page;
    readonly List<GameObject> _rows = new();
    readonly List<float> _rowY = new();
    readonly ListScroller _scroll = new(1);

    /// <summary>The first row in view.</summary>
    internal int firstShown => _scroll.first;

    public IReadOnlyList<GameObject> shownRows => _rows;
    /// <summary>The board shown now; null while it is being fetched.</summary>
    public LeaderboardPage? page => _page;
    internal string boardShown => _source is null ? "" : _source.boardIds[_board];

    /// <summary>Opens the screen over whatever is showing.</summary>
    public static LeaderboardScreen? open(GameRuntime runtime, ILeaderboardSource source, string boardId)
    {
        if (!runtime.Templates.Exists(LocalGameService.ScreenTemplate))
        {
            runtime.Log.Warning($"Leaderboards: no template '{LocalGameService.ScreenTemplate}'; the screen cannot open.");
            return null;
        }
        var screen = runtime.Instantiate(runtime.Templates.Get(LocalGameService.ScreenTemplate)).GetComponent<LeaderboardScreen>();
        screen?.show(source, boardId);
        return screen;
    }

    public void show(ILeaderboardSource source, string boardId)
    {
        _source = source;
        _board = Math.Max(0, source.boardIds.ToList().IndexOf(boardId));
        ButtonWiring.Hook(prevBtn, () => step(-1));
        ButtonWiring.Hook(nextBtn, () => step(1));
        ButtonWiring.Hook(closeBtn, close);
        ButtonWiring.Hook(saveBtn, () => nameField?.Submit());
        webBtn?.GameObject.SetActive(source is OnlineGameService);
        if (source is OnlineGameService online) ButtonWiring.Hook(webBtn, () => online.openWebBoards(say));
        if (nameField is not null)
        {
            nameField.Validate = source.nameProblem;
            nameField.Text = source.playerName;
            nameField.ShowMessage(null);
            nameField.OnSubmit.AddListener(rename);
        }
        _scroll.itemAt = i => i < _rows.Count && _rows[i].Transform.Find("watch")?.GameObject is { ActiveSelf: true } w ? w.GetComponent<UiButton>() : null;
        _scroll.moved = placeRows;
        Runtime.Ui.Navigator.AddList(_scroll);
        refresh();
    }

    protected override void Update()
    {
        if (rows is null || _rows.Count == 0) return;
        if (!_scroll.update(Runtime.Input, rows.ScreenRect, rowHeight * rows.ScreenScale.Y)) return;
        placeRows();
        _scroll.keepFocusShown(Runtime.Ui.Navigator);
    }

    protected override void OnDestroy() => Runtime.Ui.Navigator.RemoveList(_scroll);

    /// <summary>The rows in view at their places below the first one shown; the rest hidden.</summary>
    void placeRows()
    {
        if (_rows.Count == 0) return;
        var top = _rowY[_scroll.first];
        for (var i = 0; i < _rows.Count; i++)
        {
            var row = _rows[i];
            row.SetActive(_scroll.isShown(i));
            if (row.GetComponent<RectTransform>() is { } rt) rt.AnchoredPosition = new Vector2(rt.AnchoredPosition.X, -(_rowY[i] - top));
        }
    }

    public void step(int by)
    {
        if (_source is null) return;
        var n = _source.boardIds.Count;
        _board = ((_board + by) % n + n) % n;
        refresh();
    }

    void refresh()
    {
        if (_source is null) return;
        var id = _source.boardIds[_board];
        if (titleTxt is not null) titleTxt.Text = _source.describeBoard(id);
        showPlayer();
        clearRows();
        _page = null;
        if (emptyTxt is not null)
        {
            emptyTxt.Text = LoadingText;
            emptyTxt.GameObject.SetActive(true);
        }
        // A later step or a closed screen makes an answer still on its way stale.
        var asked = ++_asked;
        _source.loadBoard(id, rowsShown, span, page =>
        {
            if (asked == _asked && !GameObject.IsDestroyed) showPage(page);
        });
    }

    void showPlayer()
    {
        if (playerTxt is null || _source is null) return;
        var name = _source.playerName;
        playerTxt.Text = name.Length > 0 ? "Playing as " + name : "Not signed in";
    }

    void showPage(LeaderboardPage page)
    {
        _page = page;
        if (noteTxt is not null) noteTxt.Text = page.note;
        if (emptyTxt is not null)
        {
            emptyTxt.Text = EmptyText;
            emptyTxt.GameObject.SetActive(page.top.Count == 0);
        }
        if (rows is null || rowTemplate is null) return;
        var y = 0f;
        foreach (var row in page.top) { addRow(row, y); y += rowHeight; }
        // The player's own rows after the top, those it already holds left out, half a row apart when ranks are skipped.
        var shown = page.top.Select(r => r.playerId).ToHashSet(StringComparer.Ordinal);
        var around = page.aroundPlayer.Where(r => !shown.Contains(r.playerId)).ToList();
        if (around.Count > 0 && page.top.Count > 0 && around[0].rank > page.top[^1].rank + 1) y += rowHeight * 0.5f;
        foreach (var row in around) { addRow(row, y); y += rowHeight; }
        // As many rows as always fit in the rectangle, the half-row gap included.
        var height = rows.SizeDelta.Y > 0 ? rows.SizeDelta.Y : y;
        _scroll.count = _rows.Count;
        _scroll.rowsShown = Math.Max(1, (int)((height - (y - _rows.Count * rowHeight)) / rowHeight));
        // The player's own row in view from the start, the top above it as far as it fits.
        _scroll.scrollBy(-_scroll.first);
        var own = page.top.Concat(around).ToList().FindIndex(r => r.isPlayer);
        if (own >= 0) _scroll.reveal(Math.Min(_rows.Count - 1, own + span));
        placeRows();
    }

    void addRow(LeaderboardRow entry, float y)
    {
        var row = Instantiate(rowTemplate!, rows!.Transform);
        if (row.GetComponent<RectTransform>() is { } rt) rt.AnchoredPosition = new Vector2(rt.AnchoredPosition.X, -y);
        Text(row, "rank", entry.rank.ToString(CultureInfo.InvariantCulture));
        Text(row, "name", entry.sameShotsAs is { } first ? sameShots(entry.name, first) : PlayerNames.drawn(entry.name));
        Text(row, "score", entry.score.ToString(CultureInfo.InvariantCulture));
        if (entry.isPlayer && row.GetComponent<UiGraphic>() is { } bg) bg.Color = ownRowColor;
        if (row.Transform.Find("watch")?.GameObject is { } watch)
        {
            watch.SetActive(entry.canWatch);
            ButtonWiring.Hook(watch.GetComponent<UiButton>(), () => this.watch(entry));
        }
        if (row.Transform.Find("link")?.GameObject is { } link)
        {
            var url = _source?.webLink(_source.boardIds[_board], entry);
            link.SetActive(url is not null);
            if (url is not null) ButtonWiring.Hook(link.GetComponent<UiButton>(), () => say(LinkCopy.copy(Runtime, url)));
        }
        _rows.Add(row);
        _rowY.Add(y);
    }

    // "Mallory (same shots as Alice)", the two names shortened where the whole would run into the watch button.
    public static string sameShots(string name, string first)
    {
        const int room = 29;
        string cut(string n, int most) => n.Length <= most ? n : n[..(most - 1)].TrimEnd() + "…";
        name = PlayerNames.clean(name);
        first = PlayerNames.clean(first);
        var text = $"{name} (same shots as {first})";
        if (text.Length <= room) return text;
        // The room left for the two names, shared as evenly as their lengths let it be (ellipses draw wide: two less).
        var left = room - 2 - "  (same shots as )".Length + 1;
        var forFirst = Math.Min(first.Length, Math.Max(left / 2, left - name.Length));
        return $"{cut(name, left - forFirst)} (same shots as {cut(first, forFirst)})";
    }

    void clearRows()
    {
        foreach (var r in _rows) Destroy(r);
        _rows.Clear();
        _rowY.Clear();
        _scroll.count = 0;
    }

    /// <summary>Fetches a row's shot log and plays it in the real level.</summary>
    public void watch(LeaderboardRow row)
    {
        if (_source is null) return;
        var id = _source.boardIds[_board];
        var caption = $"{_source.describeBoard(id)}: {row.name}, {row.score.ToString(CultureInfo.InvariantCulture)}";
        say("Fetching the replay…");
        _source.loadLog(id, row, (log, problem) =>
        {
            if (GameObject.IsDestroyed) return;
            if (log is null)
            {
                say(problem ?? "The replay cannot be fetched.");
                return;
            }
            if (Runtime.Services.Get<IReplayScreen>() is not { } screen)
            {
                say("Replays cannot be shown here.");
                return;
            }
            if (screen.watch(log, caption, () => { if (!GameObject.IsDestroyed && _page is not null) say(_page.note); }, out var why)) say("Watching " + caption);
            else say(why ?? "The replay cannot be played.");
        });
    }

    /// <summary>A new name has been asked for and the answer has not come yet.</summary>
    public bool isRenaming { get; private set; }

    void rename(string name)
    {
        // The field keeps the focus meanwhile, so a refused name can be mended at once.
        if (_source is null || nameField is null || isRenaming) return;
        isRenaming = true;
        _source.rename(name.Trim(), refusal =>
        {
            isRenaming = false;
            if (GameObject.IsDestroyed) return;
            if (refusal is not null)
            {
                nameField.ShowMessage(refusal);
                return;
            }
            nameField.ShowMessage("Saved.");
            refresh();
        });
    }

    void say(string text)
    {
        if (noteTxt is not null) noteTxt.Text = text;
    }

    static void Text(GameObject row, string child, string text)
    {
        if (row.Transform.Find(child)?.GameObject.GetComponent<UiText>() is { } t) t.Text = text;
    }

    public void close() => Destroy(GameObject);
}
