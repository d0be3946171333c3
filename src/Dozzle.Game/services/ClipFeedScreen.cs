/*
 * Builds a tile for each clip the recorder returns, plays the chosen one through a GifPlayer, and
 * adds a row of chips that start best-win replays. The entry point is show: it keeps the recorder,
 * hooks the buttons, creates the tiles, then fills the chips, places the tiles and chooses the
 * first clip. Scrolling creates nothing: Update lets the ListScroller move its first index, and
 * placeTiles shifts and toggles the existing tiles from it. Until show has run, choose and
 * copyChosen return at once, having no recorder.
 */
using System.Globalization;
using System.Numerics;
using Dozzle.Engine.Mathematics;
using Dozzle.Engine.Objects;
using Dozzle.Engine.Scenes;
using Dozzle.Engine.UI;

namespace Dozzle.Game;

/// <summary>
/// The recorder's game feed: every saved clip, newest first, six at a time (the wheel, a drag or the page keys
/// scroll the list, and the arrows step the focus through it), the chosen one playing beside the list; above it,
/// the best win of each level kept as a replay, which a click plays in the level.
/// </summary>
public sealed class ClipFeedScreen : Component
{
    /// <summary>
    /// Sets the scroller's window, the height of the input area in Update and the slots placeTiles
    /// leaves active, so those three agree.
    /// </summary>
    const int TilesShown = 6;

    public GifPlayer? player;
    public RectTransform? tiles;
    public Template? tileTemplate;
    /// <summary>
    /// In layout units: placeTiles uses it as it is, while Update scales it to the screen.
    /// </summary>
    public float tileHeight = 120f;
    public Color chosenColor = new(1f, 0.86f, 0.5f);
    public UiText? emptyTxt;
    public UiText? statusTxt;
    public UiButton? openFolderBtn;
    public UiButton? copyBtn;
    public UiButton? closeBtn;
    public RectTransform? bestRow;
    public Template? bestChipTemplate;
    public UiText? bestCaptionTxt;

    LocalRecorder? _recorder;
    /// <summary>
    /// In the order of the recorder's clips, so an index here is also the scroller's index.
    /// </summary>
    readonly List<(GameObject Tile, string Clip)> _tiles = new();
    readonly List<GameObject> _chips = new();
    const int ChipsShown = 7;
    const float ChipStep = 118f;
    const float ChipsLeft = 150f;
    const float CaptionAlone = 520f;
    const float CaptionGap = 8f;

    internal IReadOnlyList<string> bestShown { get; private set; } = [];
    readonly ListScroller _scroll = new(TilesShown);

    internal int firstShown => _scroll.first;

    internal IReadOnlyList<string> clipsShown => _tiles.Select(t => t.Clip).ToList();
    /// <summary>
    /// Set by choose before the clip is read, so a clip that fails to play can still be copied or
    /// revealed.
    /// </summary>
    internal string? playing { get; private set; }

    /// <summary>
    /// Calling it again replaces the tiles and chips instead of adding to them.
    /// </summary>
    public void show(LocalRecorder recorder)
    {
        _recorder = recorder;
        ButtonWiring.Hook(closeBtn, close);
        ButtonWiring.Hook(openFolderBtn, () =>
        {
            if (!recorder.openFolder()) Status("The clips are kept in " + (recorder.folderLocation() ?? "the game's data folder") + ".");
        });
        ButtonWiring.Hook(copyBtn, copyChosen);
        foreach (var (t, _) in _tiles) Destroy(t);
        _tiles.Clear();
        var clips = recorder.clips().ToList();
        _scroll.count = clips.Count;
        // Reads _tiles at the time of the call, so it can be set before the tiles exist. The count
        // comes from the clips; without a container or template no tile is made, and the bounds
        // check then answers null.
        _scroll.itemAt = i => i < _tiles.Count ? _tiles[i].Tile.GetComponent<UiButton>() : null;
        _scroll.moved = placeTiles;
        Runtime.Ui.Navigator.AddList(_scroll);
        emptyTxt?.GameObject.SetActive(clips.Count == 0);
        if (tiles is not null && tileTemplate is not null)
        {
            for (var i = 0; i < clips.Count; i++)
            {
                // A fresh local on each pass, because the click handler captures it. Capturing i
                // instead would leave the handlers sharing its final value, one past the last
                // clip.
                var clip = clips[i];
                var tile = Instantiate(tileTemplate, tiles.Transform);
                var details = recorder.clipDetails(clip);
                if (tile.Transform.Find("label")?.GameObject.GetComponent<UiText>() is { } label) label.Text = Describe(recorder, clip, details);
                showThumbnail(tile, clip, details?.thumbnail);
                if (tile.GetComponent<UiButton>() is { } button) ButtonWiring.Hook(button, () => choose(clip));
                _tiles.Add((tile, clip));
            }
        }
        showBest();
        placeTiles();
        // Comes after the tiles are built, so that choose can tint the first one.
        if (clips.Count > 0) choose(clips[0]);
        else Status("Win a level to record your first clip.");
    }

    /// <summary>The row of best wins: the highest levels won, each a chip that plays its replay.</summary>
    void showBest()
    {
        foreach (var c in _chips) Destroy(c);
        _chips.Clear();
        var best = Runtime.Services.Get<BestAttempts>();
        var levels = best?.Levels() ?? [];
        // Takes the last seven but keeps their order: of ten levels, indexes 3 to 9 remain, with 9
        // at the right end.
        var shown = levels.Reverse().Take(ChipsShown).Reverse().ToList();
        bestShown = shown;
        if (bestCaptionTxt is not null)
        {
            bestCaptionTxt.Text = levels.Count == 0 ? "Best wins: none kept yet" : "Best wins";
            // The long "none kept" line has the row to itself; beside the chips the caption keeps to their left, so a
            // longer word or a larger text size shrinks it instead of running under the first chip.
            if (bestCaptionTxt.GetComponent<RectTransform>() is { } box)
                box.SizeDelta = new Vector2(shown.Count == 0 ? CaptionAlone : ChipsLeft - CaptionGap, box.SizeDelta.Y);
        }
        // The caption and bestShown are already set here, so they stay correct when the row or its
        // template is missing.
        if (best is null || bestRow is null || bestChipTemplate is null) return;
        for (var i = 0; i < shown.Count; i++)
        {
            var level = shown[i];
            var log = best.Load(level);
            var chip = Instantiate(bestChipTemplate, bestRow.Transform);
            // Chips sit at fixed steps: the first at 150, the second at 268, the seventh at 858.
            if (chip.GetComponent<RectTransform>() is { } rt) rt.AnchoredPosition = new Vector2(ChipsLeft + i * ChipStep, 0f);
            // The slice relies on each level name being at least as long as the prefix. A log that
            // is missing or has no outcome shows a score of 0.
            if (chip.Transform.Find("label")?.GameObject.GetComponent<UiText>() is { } label)
                label.Text = $"{level[SceneNames.LevelPrefix.Length..]}\n{(log?.Outcome?.Score ?? 0).ToString(CultureInfo.InvariantCulture)}";
            if (chip.GetComponent<UiButton>() is { } button) ButtonWiring.Hook(button, () => watchBest(level));
            _chips.Add(chip);
        }
    }

    public void watchBest(string level)
    {
        // Asks for the log again at the click; the chip kept only the level's name.
        var log = Runtime.Services.Get<BestAttempts>()?.Load(level, out var problem);
        if (log is null)
        {
            Status($"The best replay of {level} cannot be played.");
            return;
        }
        if (Runtime.Services.Get<IReplayScreen>() is not { } screen) return;
        if (!screen.watch(log, $"{level}: your best, {log.Outcome?.Score ?? 0}", null, out var why)) Status(why ?? "The replay cannot be played.");
    }

    protected override void Update()
    {
        if (tiles is null || _tiles.Count == 0) return;
        var area = tiles.ScreenRect;
        // Layout height to screen height: 120 at a scale of 1.5 gives rows of 180 and a list 1080
        // tall.
        var row = tileHeight * tiles.ScreenScale.Y;
        // The list's rectangle holds the first tile; the rows shown hang below it.
        var list = new Rect(area.X, area.YMax - row * TilesShown, area.Width, row * TilesShown);
        // Tiles are placed again only when the scroller reports a change, and before the focus is
        // settled, since placing decides which tiles are active.
        if (!_scroll.update(Runtime.Input, list, row)) return;
        placeTiles();
        _scroll.keepFocusShown(Runtime.Ui.Navigator);
    }

    /// <summary>
    /// Undoes the AddList in show; otherwise the navigator would keep a list whose callbacks lead
    /// to destroyed tiles.
    /// </summary>
    protected override void OnDestroy() => Runtime.Ui.Navigator.RemoveList(_scroll);

    void placeTiles()
    {
        for (var i = 0; i < _tiles.Count; i++)
        {
            var tile = _tiles[i].Tile;
            // With first at 2, clip 5 gets slot 3 and sits at -360, while clips 1 and 8 get slots
            // -1 and 6 and are hidden.
            var slot = i - _scroll.first;
            tile.SetActive(slot >= 0 && slot < TilesShown);
            if (tile.GetComponent<RectTransform>() is { } rt) rt.AnchoredPosition = new Vector2(rt.AnchoredPosition.X, -slot * tileHeight);
        }
    }

    /// <summary>The clip's first frame on its tile, in place of the icon; the icon stays when the clip cannot be read.</summary>
    static void showThumbnail(GameObject tile, string clip, Dozzle.Engine.Assets.PixelImage? thumbnail)
    {
        var thumb = tile.Transform.Find("Thumb")?.GameObject;
        // A tile without a Thumb image stays as the template made it, icon included.
        if (thumb?.GetComponent<UiImage>() is not { } image) return;
        thumb.SetActive(thumbnail is not null);
        if (thumbnail is null) return;
        image.Sprite = Dozzle.Engine.Assets.Sprite.FromPixels("thumb " + clip, thumbnail);
        tile.Transform.Find("Icon")?.GameObject.SetActive(false);
    }

    /// <summary>The chosen clip onto the clipboard as a file; where that cannot be, its folder opened with it selected.</summary>
    public void copyChosen()
    {
        if (_recorder is null || playing is null) return;
        // Each fallback runs only when the one before it refused. The format named comes from the
        // path copyClip returns, not from the chosen clip's own name.
        if (_recorder.copyClip(playing) is { } copied) Status($"Copied the {System.IO.Path.GetExtension(copied).TrimStart('.').ToUpperInvariant()} to the clipboard, ready to paste.");
        else if (_recorder.revealClip(playing)) Status("The clip is shown in its folder, ready to send.");
        else if (_recorder.openFolder()) Status($"The clip is {System.IO.Path.GetFileName(playing)} in the folder just opened.");
        else Status("The clip is " + (_recorder.folderLocation() is { } where ? System.IO.Path.Combine(where, System.IO.Path.GetFileName(playing)) : System.IO.Path.GetFileName(playing)) + ".");
    }

    static string Describe(LocalRecorder recorder, string clip, LocalRecorder.ClipFacts? details)
    {
        var (level, score) = recorder.clipInfo(clip);
        // The length check below keeps a short name from breaking the slice; a name that does not
        // parse is shown in place of the time.
        var name = System.IO.Path.GetFileNameWithoutExtension(clip);
        // Clip names begin with the time they were made: yyyyMMdd-HHmmss.
        var when = DateTime.TryParseExact(name.Length >= 15 ? name[..15] : "", "yyyyMMdd-HHmmss", CultureInfo.InvariantCulture, DateTimeStyles.None, out var t)
            ? t.ToString("d MMM, HH:mm", CultureInfo.InvariantCulture)
            : name;
        // Used when the recorder gives no level: skips the 15 characters of time and one
        // separator. A name of 16 characters or fewer has nothing after them and is used whole.
        level ??= name.Length > 16 ? name[16..] : name;
        var head = score is null ? $"{level}\n{when}" : $"{level}  -  {score} points\n{when}";
        return details is null ? head : $"{head}\n{Length(details.seconds)}, {Size(details.gifBytes)} GIF" + (details.mp4Bytes is { } mp4 ? $", {Size(mp4)} MP4" : "");
    }

    /// <summary>
    /// The format is picked before rounding: 9.4 gives "9.4 s", 12.6 gives "13 s", and 9.96 gives
    /// "10.0 s".
    /// </summary>
    static string Length(double seconds) => seconds.ToString(seconds < 10 ? "0.0" : "0", CultureInfo.InvariantCulture) + " s";

    /// <summary>
    /// Decimal units, chosen before rounding: 2,340,000 gives "2.3 MB", and 999,600 gives "1000
    /// KB".
    /// </summary>
    static string Size(long bytes) => bytes switch
    {
        < 1000 => bytes.ToString(CultureInfo.InvariantCulture) + " B",
        < 1_000_000 => (bytes / 1000.0).ToString("0", CultureInfo.InvariantCulture) + " KB",
        _ => (bytes / 1_000_000.0).ToString("0.0", CultureInfo.InvariantCulture) + " MB",
    };

    public void choose(string clip)
    {
        if (_recorder is null) return;
        playing = clip;
        // Recolours the whole list, which is what returns the previous choice to white.
        foreach (var (tile, c) in _tiles)
            if (tile.GetComponent<UiGraphic>() is { } g) g.Color = c == clip ? chosenColor : Color.White;
        var data = _recorder.readClip(clip);
        // The checks run left to right, so play is reached only with data and a player. Success
        // clears the line, removing any earlier message.
        if (data is null || player is null || !player.play(data)) Status("This clip cannot be played" + (player?.error is { } e ? ": " + e : "."));
        else Status("");
    }

    void Status(string text)
    {
        if (statusTxt is not null) statusTxt.Text = text;
    }

    /// <summary>
    /// Destroying the object also brings OnDestroy, which unregisters the scroller.
    /// </summary>
    public void close() => Destroy(GameObject);
}
