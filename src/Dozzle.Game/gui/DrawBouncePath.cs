using System.Collections;
using System.Numerics;
using Dozzle.Engine.Assets;
using Dozzle.Engine.Mathematics;
using Dozzle.Engine.Objects;
using Dozzle.Engine.Rendering;
using Dozzle.Engine.Scenes;
using Dozzle.Engine.Timing;

namespace Dozzle.Game;

/// <summary>
/// The replay of the winning shot: a marker pops up on every bounce, a second later a line grows from the start
/// to the mouse in screen space, it stays 2.2 seconds, then everything goes and the continuation runs.
/// All in game time.
/// </summary>
public sealed class DrawBouncePath : Component
{
    const float _startIndex = 0f;
    const float _drawSpeed = 100f;
    internal const int LineDivisions = 10;
    const float _startLineWidth = 8f;
    const float _waitTime = 2.2f;
    const float _pathDelay = 1f;

    public Sprite? _lineTexture;
    /// <summary>The line's tint.</summary>
    public Color _lineMaterial = Color.White;
    /// <summary>The winning shot's path in world units; the level controller's own list, rewritten in place.</summary>
    public List<Vector2>? linePoints;
    public Action? funcToRunNext;
    public Template? bouncePoint;

    readonly List<GameObject> _bouncePoints = new();
    ScreenPolyline? _bounceLine;
    float _endIndex = 1f;
    int _totalSegments;
    bool hasRun;
    bool lineWait = true;

    // Read by tests.
    internal IReadOnlyList<GameObject> markers => _bouncePoints;
    internal ScreenPolyline? line => _bounceLine;
    internal bool isDrawing => !lineWait && !hasRun;

    protected override void Start()
    {
        drawBouncePointObjects();
        StartCoroutine(drawPathWithDelay());
    }

    protected override void Update()
    {
        if (hasRun || lineWait) return;
        _endIndex += Time.DeltaTime * _drawSpeed;
        if (_endIndex >= _totalSegments)
        {
            StartCoroutine(endWithDelay());
            hasRun = true;
            return;
        }
        if (_bounceLine is null) return;
        _bounceLine.DrawStart = (int)_startIndex;
        _bounceLine.DrawEnd = (int)_endIndex;
    }

    void drawBouncePointObjects()
    {
        if (linePoints is null || bouncePoint is null) return;
        for (var i = 1; i < linePoints.Count - 1; i++)
            _bouncePoints.Add(Instantiate(bouncePoint, new Vector3(linePoints[i], 0f), 0f));
    }

    IEnumerator drawPathWithDelay()
    {
        yield return new WaitForSeconds(_pathDelay);
        linePoints ??= new List<Vector2>();
        convertToScreenPoints(linePoints);
        var divided = divideLinesToSegments(linePoints);
        linePoints.Clear();
        linePoints.AddRange(divided);
        _totalSegments = linePoints.Count;
        _bounceLine = ScreenPolyline.Create(Runtime, "BounceLine", linePoints, _startLineWidth, _lineTexture);
        _bounceLine.Color = _lineMaterial;
        _bounceLine.DrawStart = 0;
        _bounceLine.DrawEnd = 0;
        lineWait = false;
    }

    void convertToScreenPoints(List<Vector2> points)
    {
        var cam = Runtime.MainCamera;
        if (cam is null) return;
        for (var i = 0; i < points.Count; i++) points[i] = cam.WorldToScreenPoint(new Vector3(points[i], 0f));
    }

    /// <summary>Each leg split into points a tenth of its whole pixels apart; legs under 20 pixels drop out.</summary>
    internal static List<Vector2> divideLinesToSegments(IReadOnlyList<Vector2> points)
    {
        var result = new List<Vector2>();
        for (var i = 0; i + 1 < points.Count; i++)
        {
            var a = points[i];
            var b = points[i + 1];
            var n = (int)Vector2.Distance(a, b) / LineDivisions;
            divideLine(result, a, b, n);
        }
        return result;
    }

    /// <summary>n points from a to b, both ends included; fewer than 2 adds nothing.</summary>
    internal static void divideLine(List<Vector2> into, Vector2 a, Vector2 b, int n)
    {
        if (n < 2) return;
        for (var i = 0; i < n; i++) into.Add(a + (b - a) * (i / (float)(n - 1)));
    }

    IEnumerator endWithDelay()
    {
        yield return new WaitForSeconds(_waitTime);
        if (_bounceLine is not null) Destroy(_bounceLine.GameObject);
        _bounceLine = null;
        foreach (var m in _bouncePoints) Destroy(m);
        _bouncePoints.Clear();
        var next = funcToRunNext;
        funcToRunNext = null;
        next?.Invoke();
    }
}
