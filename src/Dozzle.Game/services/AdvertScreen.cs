using System.Globalization;
using Dozzle.Engine.Objects;
using Dozzle.Engine.UI;

namespace Dozzle.Game;

/// <summary>
/// The house advert: its animation plays while a countdown runs in real time (the game may be stopped
/// behind it). Closing before the end skips it; once the countdown is over, closing or continuing finishes it.
/// </summary>
public sealed class AdvertScreen : Component
{
    public UiText? countdownTxt;
    public UiButton? closeBtn;
    public UiButton? continueBtn;
    /// <summary>A bar whose width shows the time left.</summary>
    public RectTransform? progressBar;

    float _seconds;
    float _left;
    bool _watched;
    Action<ShowResult>? _done;
    float _barWidth;

    internal bool watched => _watched;
    internal float secondsLeft => _left;

    public void begin(float seconds, Action<ShowResult> done)
    {
        _seconds = Math.Max(0f, seconds);
        _left = _seconds;
        _done = done;
        _watched = false;
        if (progressBar is not null) _barWidth = progressBar.SizeDelta.X;
        ButtonWiring.Hook(closeBtn, close);
        ButtonWiring.Hook(continueBtn, close);
        continueBtn?.GameObject.SetActive(false);
        Show();
    }


    protected override void Update()
    {
        if (_done is null || _watched) return;
        _left -= Time.UnscaledDeltaTime;
        if (_left <= 0f)
        {
            _left = 0f;
            _watched = true;
            continueBtn?.GameObject.SetActive(true);
        }
        Show();
    }

    void Show()
    {
        if (countdownTxt is not null)
            countdownTxt.Text = _watched ? "Thanks for watching!" : "Reward in " + ((int)Math.Ceiling(_left)).ToString(CultureInfo.InvariantCulture);
        if (progressBar is not null && _seconds > 0f)
            progressBar.SizeDelta = new System.Numerics.Vector2(_barWidth * (1f - _left / _seconds), progressBar.SizeDelta.Y);
    }

    /// <summary>Ends the advert: finished when it ran to the end, skipped before.</summary>
    public void close()
    {
        var done = _done;
        if (done is null) return;
        _done = null;
        Destroy(GameObject);
        done(_watched ? ShowResult.Finished : ShowResult.Skipped);
    }
}
