using System.Numerics;
using nkast.Aether.Physics2D;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Dozzle.Engine.Physics;

public sealed partial class PhysicsWorld
{
    // Point query state, for the callback.
    readonly QueryReportFixtureDelegate _onPointCandidate;
    AVector2 _queryPoint;
    int _queryMask;
    Collider2D? _queryHit;
    List<Collider2D>? _queryResults;

    /// <summary>The first collider at the world point whose object's layer is in the mask, or null.</summary>
    public Collider2D? OverlapPoint(Vector2 point, int layerMask = ~0)
    {
        QueryPoint(point, layerMask, null);
        return _queryHit;
    }

    /// <summary>Fills the list with every collider at the world point whose object's layer is in the mask; returns how many.</summary>
    public int OverlapPointAll(Vector2 point, List<Collider2D> results, int layerMask = ~0)
    {
        results.Clear();
        QueryPoint(point, layerMask, results);
        return results.Count;
    }

    void QueryPoint(Vector2 point, int layerMask, List<Collider2D>? results)
    {
        SyncMovedBodies();
        _queryPoint = point.ToAether();
        _queryMask = layerMask;
        _queryHit = null;
        _queryResults = results;
        var d = new AVector2(Settings.Epsilon, Settings.Epsilon);
        var box = new AABB(_queryPoint - d, _queryPoint + d);
        _world.QueryAABB(_onPointCandidate, ref box);
        _queryResults = null;
    }

    bool OnPointCandidate(Fixture f)
    {
        if (f.Tag is not Collider2D c) return true;
        var layer = c.GameObject.Layer;
        if ((uint)layer >= 32 || (_queryMask & (1 << layer)) == 0) return true;
        if (!f.TestPoint(ref _queryPoint)) return true;
        if (_queryResults is null)
        {
            _queryHit = c;
            return false;
        }
        if (!_queryResults.Contains(c)) _queryResults.Add(c);
        return true;
    }
}
