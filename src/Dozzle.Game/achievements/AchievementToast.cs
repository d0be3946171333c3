using Dozzle.Engine.Objects;
using Dozzle.Engine.Runtime;
using Dozzle.Engine.UI;

namespace Dozzle.Game;

/// <summary>
/// The note that slides in over whatever is showing when achievements are earned: one at a time, each for a
/// few seconds of real time (a dialog that stops the game does not hold it), kept across a scene change.
/// </summary>
public sealed class AchievementToast : Component
{
    public const string Template = "Achievement Toast";
    public const float Seconds = 3.5f;

    public UiText? titleTxt;
    public UiText? ruleTxt;

    readonly Queue<Achievement> _waiting = new();
    float _left;

    /// <summary>What the toast shows now, or null between two.</summary>
    public Achievement? showing { get; private set; }

    /// <summary>Shows the achievements, after any already waiting; the one toast of the runtime is made when needed.</summary>
    public static AchievementToast? announce(GameRuntime runtime, IEnumerable<Achievement> earned)
    {
        var list = earned.ToList();
        if (list.Count == 0) return null;
        var toast = runtime.Scene.Find(Template, includeInactive: true)?.GetComponent<AchievementToast>();
        if (toast is null)
        {
            if (!runtime.Templates.Exists(Template)) return null;
            var go = runtime.Instantiate(runtime.Templates.Get(Template));
            go.Name = Template;
            runtime.Scene.KeepAcrossLoads(go);
            toast = go.GetComponent<AchievementToast>();
        }
        foreach (var a in list) toast?._waiting.Enqueue(a);
        toast?.next();
        return toast;
    }

    void next()
    {
        if (showing is not null) return;
        if (!_waiting.TryDequeue(out var a))
        {
            GameObject.SetActive(false);
            return;
        }
        GameObject.SetActive(true);
        showing = a;
        _left = Seconds;
        if (titleTxt is not null) titleTxt.Text = a.Title;
        if (ruleTxt is not null) ruleTxt.Text = a.Rule;
    }

    protected override void Update()
    {
        if (showing is null) return;
        _left -= Runtime.Clock.UnscaledDeltaTime;
        if (_left > 0f) return;
        showing = null;
        next();
    }
}
