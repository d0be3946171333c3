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
    /// <summary>Still icons made once and shown again: a shot's redraw makes no objects in its frame.</summary>
    readonly List<GameObject> _stillIcons = new();
    /// <summary>Still icons made beyond the first display's count, for the sheep an attempt may find.</summary>
    const int SpareStillIcons = 2;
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
        // Made with the level's first display, hidden until a redraw shows them.
        if (_firstDisplay && sleepIconStatic is not null)
            while (_stillIcons.Count < sleepAmnt + SpareStillIcons)
            {
                var icon = Instantiate(sleepIconStatic, Transform.Position, 0f);
                icon.SetActive(false);
                _stillIcons.Add(icon);
            }
        if (_curRoutine is not null) StopCoroutine(_curRoutine);
        _curRoutine = StartCoroutine(displaySleepRemaining(displaySheep, increaseSleep));
    }

    public void clearSleepList()
    {
        foreach (var icon in sleepList)
        {
            if (_stillIcons.Contains(icon)) icon.SetActive(false);
            else Destroy(icon);
        }
        sleepList.Clear();
    }

    /// <summary>A hidden still icon shown at the position, or a new one when all are in use.</summary>
    GameObject? stillIconAt(Vector3 position)
    {
        foreach (var icon in _stillIcons)
        {
            if (icon.ActiveSelf || icon.IsDestroyed) continue;
            icon.Transform.Position = position;
            icon.SetActive(true);
            return icon;
        }
        if (sleepIconStatic is null) return null;
        var made = Instantiate(sleepIconStatic, position, 0f);
        _stillIcons.Add(made);
        return made;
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
            var icon = animated ? (sleepIconAnim is null ? null : Instantiate(sleepIconAnim, position, 0f)) : stillIconAt(position);
            if (icon is not null) sleepList.Add(icon);
        }
        _firstDisplay = false;
        _curRoutine = null;
    }
}
