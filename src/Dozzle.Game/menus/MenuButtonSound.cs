using Dozzle.Engine.Audio;
using Dozzle.Engine.Objects;
using Dozzle.Engine.UI;

namespace Dozzle.Game;

/// <summary>
/// Clicks every button of its menu scene with a soft sound. It hooks the buttons on the scene's first frame,
/// once the pickers have built theirs; like every sound, it reads the sounds setting once, when created.
/// </summary>
public sealed class MenuButtonSound : Component
{
    public AudioClip? clickClip;

    AudioSource? _source;
    bool _hooked;

    protected override void Awake()
    {
        var db = RequireWithTag<ResourcesAndPlayerPrefs>(GameTags.DB, "No DB Acess Script");
        if (db is null || !db.returnGameSoundsOff()) _source = RequireComponent<AudioSource>();
    }

    protected override void Update()
    {
        if (_hooked) return;
        _hooked = true;
        foreach (var button in Runtime.Scene.FindAll<UiButton>(includeInactive: true)) button.OnClick.AddListener(playClick);
    }

    public void playClick() => _source?.PlayOneShot(clickClip);
}
