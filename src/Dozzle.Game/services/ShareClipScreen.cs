/*
 * Fills the sharing dialog from a recorder handed to show, which must be called first because the
 * other steps work on the recorder it keeps. Loading then runs at once, or from Update when the
 * recorder is still busy. Loading, opening the folder and copying the link all report through one
 * status text, so a later message replaces the earlier one.
 */
using Dozzle.Engine.Objects;
using Dozzle.Engine.UI;

namespace Dozzle.Game;

/// <summary>
/// The recorder's sharing dialog: plays the clip just recorded with its level and score, and offers to open
/// the folder that holds it. A clip still being written shows once it is saved.
/// </summary>
public sealed class ShareClipScreen : Component
{
    public GifPlayer? player;
    public UiText? infoTxt;
    public UiText? statusTxt;
    public UiButton? openFolderBtn;
    public UiButton? closeBtn;
    /// <summary>"Copy link": the win's watch page on the boards' web pages, shown only with the online boards.</summary>
    public UiButton? copyLinkBtn;

    LocalRecorder? _recorder;
    /// <summary>
    /// True from show until the recorder is idle; while false, Update does nothing.
    /// </summary>
    bool _waiting;

    internal string status => statusTxt?.Text ?? "";

    public void show(LocalRecorder recorder)
    {
        _recorder = recorder;
        ButtonWiring.Hook(openFolderBtn, openFolder);
        ButtonWiring.Hook(closeBtn, close);
        var level = recorder.metadata.TryGetValue("level", out var l) ? l.ToString() : null;
        var score = recorder.metadata.TryGetValue("score", out var s) ? s.ToString() : null;
        if (infoTxt is not null) infoTxt.Text = level is null ? "" : score is null ? level : $"{level}   -   {score} points";
        // The link needs the level prefix followed by digits only, so the prefix plus "12" gives
        // 12, while a sign or space after it gives no link and hides the button.
        var link = level is not null && level.StartsWith(SceneNames.LevelPrefix, StringComparison.Ordinal)
            && int.TryParse(level.AsSpan(SceneNames.LevelPrefix.Length), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n)
            && Runtime.Services.Get<IGameService>() is OnlineGameService online ? online.watchLink(n) : null;
        copyLinkBtn?.GameObject.SetActive(link is not null);
        if (link is not null) ButtonWiring.Hook(copyLinkBtn, () => Status(LinkCopy.copy(Runtime, link, saysWhere: false)));
        _waiting = recorder.isSaving || recorder.isRecording;
        if (_waiting) Status("Saving your clip...");
        else load();
    }


    protected override void Update()
    {
        if (!_waiting || _recorder is null || _recorder.isSaving || _recorder.isRecording) return;
        // Cleared before loading, so the clip is loaded once and not again on each frame.
        _waiting = false;
        load();
    }

    void load()
    {
        if (_recorder?.lastClip is not { } clip)
        {
            Status("No clip has been recorded yet.");
            openFolderBtn?.GameObject.SetActive(false);
            return;
        }
        var data = _recorder.readClip(clip);
        // A clip that cannot be read never reaches the player; the folder button stays usable
        // here, unlike when no clip exists.
        if (data is null || player is null || !player.play(data))
        {
            Status("The clip cannot be played" + (player?.error is { } e ? ": " + e : "."));
            return;
        }
        // Without a folder location, the clip's own name is shown as the recorder gave it.
        Status("Saved as " + (_recorder.folderLocation() is { } where ? System.IO.Path.Combine(where, System.IO.Path.GetFileName(clip)) : clip));
    }

    public void openFolder()
    {
        if (_recorder is null) return;
        // Only a failed opening writes a message, naming the folder so the player can find it by
        // hand.
        if (!_recorder.openFolder()) Status("The clips are kept in " + (_recorder.folderLocation() ?? "the game's data folder") + ".");
    }

    void Status(string text)
    {
        if (statusTxt is not null) statusTxt.Text = text;
    }

    public void close() => Destroy(GameObject);
}
