using Dozzle.Engine.Input;
using Dozzle.Engine.UI;

namespace Dozzle.Game;

/// <summary>
/// The bar over a replay being watched: what is playing, speed (1x or 2x), pause and skip, by button or by
/// key (Right for speed, Space for pause, Escape or Enter to skip).
/// </summary>
public sealed class ReplayControls : Dozzle.Engine.Objects.Component
{
    public UiText? captionTxt;
    public UiButton? speedBtn;
    public UiText? speedTxt;
    public UiButton? pauseBtn;
    public UiText? pauseTxt;
    public UiButton? skipBtn;
    public UiText? skippedTxt;
    /// <summary>Real seconds the "skipped" mark stays.</summary>
    public float skippedShownSeconds = 1.5f;

    ReplayWatch? _watch;
    double _skippedUntil;

    internal void bind(ReplayWatch watch, string caption)
    {
        _watch = watch;
        if (captionTxt is not null) captionTxt.Text = caption;
        LevelEndDialog.Wire(speedBtn, toggleSpeed);
        LevelEndDialog.Wire(pauseBtn, togglePause);
        LevelEndDialog.Wire(skipBtn, skip);
        if (skippedTxt is not null) skippedTxt.Text = "";
        refresh();
    }

    /// <summary>A small mark that the replay jumped a still stretch, e.g. "skipped 12 s".</summary>
    internal void showSkipped(double seconds)
    {
        if (skippedTxt is null) return;
        skippedTxt.Text = $"skipped {Math.Max(1, (int)Math.Round(seconds)).ToString(System.Globalization.CultureInfo.InvariantCulture)} s";
        _skippedUntil = Runtime.Clock.RealtimeSinceStartup + skippedShownSeconds;
    }

    protected override void Update()
    {
        if (skippedTxt is not null && skippedTxt.Text.Length > 0 && Runtime.Clock.RealtimeSinceStartup >= _skippedUntil) skippedTxt.Text = "";
    }

    /// <summary>The keys of one frame of the host: read once there, since the replay may run no frame or several in it.</summary>
    internal void keys(Dozzle.Engine.Input.InputState input)
    {
        if (input.KeyPressed(Key.Right)) toggleSpeed();
        if (input.KeyPressed(Key.Space)) togglePause();
        if (input.BackPressed || input.KeyPressed(Key.Enter)) skip();
    }

    public void toggleSpeed()
    {
        _watch?.setSpeed(_watch.Speed >= 2f ? 1f : 2f);
        refresh();
    }

    public void togglePause()
    {
        if (_watch is not null) _watch.Paused = !_watch.Paused;
        refresh();
    }

    public void skip() => _watch?.skip();

    void refresh()
    {
        if (_watch is null) return;
        if (speedTxt is not null) speedTxt.Text = _watch.Speed >= 2f ? "2x" : "1x";
        if (pauseTxt is not null) pauseTxt.Text = _watch.Paused ? "Play" : "Pause";
    }
}
