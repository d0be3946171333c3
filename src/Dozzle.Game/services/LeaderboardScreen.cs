using System.Globalization;
using System.Numerics;
using Dozzle.Engine.Mathematics;
using Dozzle.Engine.Objects;
using Dozzle.Engine.Scenes;
using Dozzle.Engine.UI;

namespace Dozzle.Game;

/// <summary>
/// The local game service's own leaderboard screen: every entry of a board, ten rows at a time (the wheel, a
/// drag or the page, home and end keys scroll), with the player's row marked, and arrows to step through the
/// overall board and the level boards.
/// </summary>
public sealed class LeaderboardScreen : Component
{
    const int RowsShown = 10;

    public UiText? titleTxt;
    public UiText? playerTxt;
    public UiText? emptyTxt;
    public RectTransform? rows;
    public Template? rowTemplate;
    public float rowHeight = 62f;
    public Color ownRowColor = new(1f, 0.86f, 0.5f);
    public UiButton? prevBtn;
    public UiButton? nextBtn;
    public UiButton? closeBtn;

    LocalGameService? _service;
    int _board;
    readonly List<GameObject> _rows = new();
    readonly ListScroller _scroll = new(RowsShown);

    internal int firstShown => _scroll.first;

    internal IReadOnlyList<GameObject> shownRows => _rows;
    internal string boardShown => _service is null ? "" : _service.boardIds[_board];

    public void show(LocalGameService service, string boardId)
    {
        _service = service;
        _board = Math.Max(0, service.boardIds.ToList().IndexOf(boardId));
        ButtonWiring.Hook(prevBtn, () => step(-1));
        ButtonWiring.Hook(nextBtn, () => step(1));
        ButtonWiring.Hook(closeBtn, close);
        refresh();
    }


    public void step(int by)
    {
        if (_service is null) return;
        var n = _service.boardIds.Count;
        _board = ((_board + by) % n + n) % n;
        refresh();
    }

    void refresh()
    {
        if (_service is null) return;
        var id = _service.boardIds[_board];
        if (titleTxt is not null) titleTxt.Text = _service.describeBoard(id);
        if (playerTxt is not null) playerTxt.Text = _service.isAuthenticated ? "Playing as " + _service.localUserName : "Not signed in";
        foreach (var r in _rows) Destroy(r);
        _rows.Clear();
        var entries = _service.topEntries(id, int.MaxValue);
        _scroll.count = entries.Count;
        _scroll.scrollBy(-entries.Count);
        if (emptyTxt is not null) emptyTxt.GameObject.SetActive(entries.Count == 0);
        if (rows is null || rowTemplate is null) return;
        for (var i = 0; i < entries.Count; i++)
        {
            var (userId, userName, score) = entries[i];
            var row = Instantiate(rowTemplate, rows.Transform);
            Text(row, "rank", (i + 1).ToString(CultureInfo.InvariantCulture));
            Text(row, "name", userName);
            Text(row, "score", score.ToString(CultureInfo.InvariantCulture));
            if (userId == _service.localUserId && row.GetComponent<UiGraphic>() is { } bg) bg.Color = ownRowColor;
            _rows.Add(row);
        }
        placeRows();
    }

    protected override void Update()
    {
        if (rows is null || _rows.Count == 0) return;
        var area = rows.ScreenRect;
        var row = rowHeight * rows.ScreenScale.Y;
        var list = new Rect(area.X, area.YMax - row * RowsShown, area.Width, row * RowsShown);
        if (_scroll.update(Runtime.Input, list, row)) placeRows();
    }

    void placeRows()
    {
        for (var i = 0; i < _rows.Count; i++)
        {
            var slot = i - _scroll.first;
            _rows[i].SetActive(slot >= 0 && slot < RowsShown);
            if (_rows[i].GetComponent<RectTransform>() is { } rt) rt.AnchoredPosition = new Vector2(rt.AnchoredPosition.X, -slot * rowHeight);
        }
    }

    static void Text(GameObject row, string child, string text)
    {
        if (row.Transform.Find(child)?.GameObject.GetComponent<UiText>() is { } t) t.Text = text;
    }

    public void close() => Destroy(GameObject);
}
