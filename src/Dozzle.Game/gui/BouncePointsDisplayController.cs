using System.Numerics;
using Dozzle.Engine.Objects;
using Dozzle.Engine.Scenes;

namespace Dozzle.Game;

/// <summary>A pool of points labels, made when the scene starts and reused by switching them on.</summary>
public sealed class BouncePointsDisplayController : Component
{
    public Template? PointsDisplayObj;
    public int PooledAmount = 10;

    List<GameObject> _displayObjs = new();

    internal IReadOnlyList<GameObject> pool => _displayObjs;

    protected override void Start()
    {
        _displayObjs = new List<GameObject>();
        if (PointsDisplayObj is null) return;
        for (var i = 0; i < PooledAmount; i++)
        {
            var obj = Instantiate(PointsDisplayObj, Vector3.Zero, 0f);
            obj.SetActive(false);
            _displayObjs.Add(obj);
        }
    }

    public void displayBouncePoints(Vector2 position, int points, bool addPoints)
    {
        foreach (var obj in _displayObjs)
        {
            if (obj.ActiveInHierarchy) continue;
            var p = positionText(position);
            obj.Transform.Position = new Vector3(p.X, p.Y, 0f);
            obj.GetComponent<BouncePointsDisplay>()?.setPointsText(addPoints ? points : -points);
            obj.SetActive(true);
            return;
        }
    }

    /// <summary>Only the side of x is kept: 1 to the right of 0, -1 to the left.</summary>
    public Vector2 positionText(Vector2 position) =>
        new(position.X > 0 ? 1f : position.X < 0 ? -1f : position.X, position.Y);

    public void clearDisplay()
    {
        foreach (var obj in _displayObjs) obj.SetActive(false);
    }
}
