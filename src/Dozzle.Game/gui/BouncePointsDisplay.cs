using System.Globalization;
using Dozzle.Engine.Animation;
using Dozzle.Engine.Objects;
using Dozzle.Engine.Rendering;

namespace Dozzle.Game;

/// <summary>A pooled points label: shows its value through an animation and switches itself off after a second.</summary>
public sealed class BouncePointsDisplay : Component
{
    const float ShowSeconds = 1f;

    public GameObject? _ptsDisplay;

    int _curPoints = 1;

    internal int curPoints => _curPoints;

    protected override void OnEnable()
    {
        _ptsDisplay?.GetComponent<Animator>()?.SetInteger("Points", _curPoints);
        Invoke(Destroy, ShowSeconds);
    }

    protected override void OnDisable() => CancelInvoke();

    public void setPointsText(int pts)
    {
        if (_ptsDisplay?.GetComponent<TextLabel>() is { } label) label.Text = pts.ToString(CultureInfo.InvariantCulture);
        _curPoints = pts;
    }

    /// <summary>Switches the label off; the pool reuses it.</summary>
    public void Destroy() => GameObject.SetActive(false);
}
