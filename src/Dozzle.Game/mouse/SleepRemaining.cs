using System.Collections;
using System.Numerics;
using Dozzle.Engine.Objects;
using Dozzle.Engine.Scenes;
using Dozzle.Engine.Timing;

namespace Dozzle.Game;

/// <summary>
/// The sleep meter: one icon per unit of sleep left, in a row from the meter's position. The first
/// display animates every icon in; later a gain animates only the new last icon, a loss redraws still.
/// </summary>
public sealed class SleepRemaining : Component
{
    const float CrowdedSpacing = 0.4f;
    const int CrowdedCount = 5;
    const float IconAppearSeconds = 0.3f;

    public Template? sleepIconAnim;
    public Template? sleepIconStatic;
    public float sleepIconSpacing = 0.6f;

    int _sleepRemaining;
    bool _firstDisplay = true;
    readonly List<GameObject> sleepList = new();
    Coroutine? _curRoutine;

    internal IReadOnlyList<GameObject> icons => sleepList;

    protected override void Awake()
    {
        if (sleepIconAnim is null) WarnMissingPartner($"{nameof(sleepIconAnim)} template (the animated sleep icon)");
        if (sleepIconStatic is null) WarnMissingPartner($"{nameof(sleepIconStatic)} template (the still sleep icon)");
    }

    public void setSleepRemaining(int sleepAmnt, bool displaySheep, bool increaseSleep)
    {
        _sleepRemaining = sleepAmnt;
        if (_curRoutine is not null) StopCoroutine(_curRoutine);
        _curRoutine = StartCoroutine(displaySleepRemaining(displaySheep, increaseSleep));
    }

    public void clearSleepList()
    {
        foreach (var icon in sleepList) Destroy(icon);
        sleepList.Clear();
    }

    IEnumerator displaySleepRemaining(bool displaySheep, bool increase)
    {
        clearSleepList();
        if (!displaySheep) yield return null;

        var spacing = sleepIconSpacing;
        for (var i = 0; i < _sleepRemaining; i++)
        {
            if (_sleepRemaining >= CrowdedCount) spacing = CrowdedSpacing;
            var animated = (increase && i + 1 == _sleepRemaining) || _firstDisplay;
            if (animated) yield return new WaitForSeconds(IconAppearSeconds);
            // The meter may move while icons are animating in, so read its position for each one.
            var meter = Transform.Position;
            var position = new Vector3(meter.X + spacing * i, meter.Y, 0f);
            var template = animated ? sleepIconAnim : sleepIconStatic;
            if (template is not null) sleepList.Add(Instantiate(template, position, 0f));
        }
        _firstDisplay = false;
        _curRoutine = null;
    }
}
