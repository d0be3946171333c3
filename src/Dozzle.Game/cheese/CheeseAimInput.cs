using System.Numerics;
using Dozzle.Engine.Input;
using Dozzle.Engine.Mathematics;
using Dozzle.Engine.Objects;
using Dozzle.Engine.Rendering;
using Dozzle.Engine.Scenes;
using Dozzle.Engine.UI;

namespace Dozzle.Game;

/// <summary>
/// Exact aiming without a mouse. The aim key picks the cheese up, the turn keys change the angle by 1° (0.1°
/// with the fine key), the pull keys change the pull by 1 % of the limit (0.1 %), the aim key again shoots and
/// the cancel key puts the cheese back. A gamepad does the same: the left stick turns and pulls (the left
/// shoulder makes it fine), the pad steps, the right trigger sets the pull, the south button picks up and
/// shoots, east cancels. Both only hold the cheese at a pull point: the shot is the drag's own. The numbers
/// beside the aim line show the angle and pull for every aim, the mouse's included.
/// </summary>
public sealed class CheeseAimInput : Component
{
    const double StepDegrees = 1.0;
    const double FineDegrees = 0.1;
    const double StepPull = 0.01;
    const double FinePull = 0.001;
    const float StickDeadZone = 0.2f;
    const double StickDegreesPerSecond = 90.0;
    const double StickPullPerSecond = 0.6;
    const double FineStickShare = 0.1;
    const float NumbersGap = 0.65f;
    const float NumbersSize = 0.34f;

    /// <summary>Template of the numbers beside the aim line; it needs a text label.</summary>
    public Template? aimNumbersLabel;
    /// <summary>Whether the numbers show; read from the player's settings when the level starts.</summary>
    public bool showAimNumbers = true;

    CheeseMover? _mover;
    TextLabel? _label;
    GameObject? _labelObject;
    AimNumbers _aim;
    (long Tenths, long Percent) _shown = (-1, -1);
    bool _keyAiming;
    AimMemory? _memory;
    string _level = "";
    int _shotsSeen;

    protected override void Awake()
    {
        _mover = RequireComponent<CheeseMover>();
        _memory = AimMemory.of(Runtime);
        _level = Runtime.Scenes.ActiveSceneName;
        _memory.beginAttempt(_level);
        var db = RequireWithTag<ResourcesAndPlayerPrefs>(GameTags.DB, "No DB Acess Script");
        if (db is not null) showAimNumbers = !db.returnAimNumbersOff();
        if (aimNumbersLabel is not null)
        {
            _labelObject = Instantiate(aimNumbersLabel, Vector3.Zero);
            _label = _labelObject.GetComponent<TextLabel>();
            _labelObject.SetActive(false);
        }
    }

    /// <summary>The numbers now held, or those the last shot would read back as.</summary>
    public AimNumbers aim => _aim;
    public bool isKeyAiming => _keyAiming;

    /// <summary>Sets the aim the keys hold; while aiming, the cheese moves there at once.</summary>
    public void setAim(AimNumbers aim)
    {
        _aim = aim;
        if (_keyAiming && _mover is not null) _mover.aimAt(_aim.pullPointFrom(_mover.dragStartPosition));
    }

    protected override void Update()
    {
        if (_mover is null) return;
        if (_keyAiming && !_mover.isTouchInProgress) _keyAiming = false;
        if (_keyAiming && _mover.isBehindDialog)
        {
            // A dialog opened over the aim (the pause panel): the cheese goes back and nothing is shot behind it.
            _keyAiming = false;
            _mover.cancelAim();
            return;
        }
        if (_keyAiming) Steer();
        else if (AimPressed() && _mover.canStartAim()) PickUp();
    }

    protected override void LateUpdate()
    {
        RememberShots();
        ShowNumbers();
    }

    // Every shot is kept, the mouse's too, so a retry by keys can start where it was.
    void RememberShots()
    {
        if (_mover is null || _memory is null || _mover.shotsThisAttempt == _shotsSeen) return;
        _shotsSeen = _mover.shotsThisAttempt;
        _memory.remember(_level, AimNumbers.readBack(_mover.lastShotStart, _mover.lastShotPullPoint));
    }

    bool AimPressed() => Input.ActionPressed(GameActions.AimShoot) || Input.GamepadPressed(GamepadButton.South);

    void PickUp()
    {
        var start = _mover!.position2D;
        // The same shot of the last attempt comes back as it was, to be nudged; else this attempt's last shot;
        // else the aim starts toward the mouse.
        _aim = _memory?.recall(_level, _mover.shotsThisAttempt)
            ?? (_mover.hasShot ? AimNumbers.readBack(_mover.lastShotStart, _mover.lastShotPullPoint) : Toward(start));
        _mover.beginAim();
        _keyAiming = true;
        _mover.aimAt(_aim.pullPointFrom(start));
    }

    AimNumbers Toward(Vector2 start)
    {
        var dozzle = FindWithTag(GameTags.Dozzle)?.Transform.Position;
        var target = dozzle is { } d ? new Vector2(d.X, d.Y) : start + Vector2.UnitX;
        var dir = target - start;
        var angle = Math.Atan2(dir.Y, dir.X) * (180.0 / Math.PI);
        return new AimNumbers(angle < 0 ? angle + 360.0 : angle, 0.5 * _mover!.maxDragLength);
    }

    void Steer()
    {
        var mover = _mover!;
        if (Input.ActionPressed(GameActions.AimCancel) || Input.GamepadPressed(GamepadButton.East))
        {
            _keyAiming = false;
            mover.cancelAim();
            return;
        }
        if (AimPressed())
        {
            _keyAiming = false;
            mover.release();
            return;
        }

        var max = (double)mover.maxDragLength;
        var fine = Input.ActionHeld(GameActions.Fine) || Input.GamepadHeld(GamepadButton.LeftShoulder);
        var degrees = fine ? FineDegrees : StepDegrees;
        var pull = (fine ? FinePull : StepPull) * max;
        var aim = _aim;
        if (Input.ActionPressed(GameActions.TurnLeft) || Input.GamepadPressed(GamepadButton.DpadLeft)) aim = aim.turned(degrees);
        if (Input.ActionPressed(GameActions.TurnRight) || Input.GamepadPressed(GamepadButton.DpadRight)) aim = aim.turned(-degrees);
        if (Input.ActionPressed(GameActions.PullMore) || Input.GamepadPressed(GamepadButton.DpadUp)) aim = aim.pulled(pull, max);
        if (Input.ActionPressed(GameActions.PullLess) || Input.GamepadPressed(GamepadButton.DpadDown)) aim = aim.pulled(-pull, max);

        // The stick steers at a rate, in real time so that a pause in the clock does not stop it.
        var dt = Time.UnscaledDeltaTime;
        var share = fine ? FineStickShare : 1.0;
        var sx = DeadZone(Input.GamepadAxisValue(GamepadAxis.LeftX));
        var sy = DeadZone(Input.GamepadAxisValue(GamepadAxis.LeftY));
        if (sx != 0) aim = aim.turned(-sx * StickDegreesPerSecond * share * dt);
        if (sy != 0) aim = aim.pulled(-sy * StickPullPerSecond * share * max * dt, max);
        var trigger = Input.GamepadAxisValue(GamepadAxis.RightTrigger);
        if (trigger > StickDeadZone) aim = aim with { pull = trigger * max };

        // Every frame, as a drag does: the power markers trail their targets frame by frame, and what the
        // first shot stores for the next attempt is where they stand at the release.
        _aim = aim;
        mover.aimAt(_aim.pullPointFrom(mover.dragStartPosition));
    }

    static float DeadZone(float v) => Math.Abs(v) < StickDeadZone ? 0f : v;

    void ShowNumbers()
    {
        if (_labelObject is null || _label is null || _mover is null) return;
        var shown = showAimNumbers && _mover.isTouchInProgress && _mover.isArmed;
        if (_labelObject.ActiveSelf != shown) _labelObject.SetActive(shown);
        if (!shown) return;
        var start = _mover.dragStartPosition;
        var held = _mover.position2D;
        // The mouse's aim reads back the same way the keys' does.
        var numbers = _keyAiming ? _aim : AimNumbers.readBack(start, held);
        // A new text only when what it says changes: a steady aim allocates nothing.
        var says = numbers.shownAs(_mover.maxDragLength);
        if (says != _shown)
        {
            _shown = says;
            _label.Text = numbers.text(_mover.maxDragLength);
            _label.FontSize = NumbersSize;
        }
        var back = held - start;
        var dir = back.LengthSquared() > 0f ? Vector2.Normalize(back) : -Vector2.UnitX;
        var at = placeNumbers(held, dir, _label.Bounds.Size.X * 0.5f);
        _labelObject.Transform.Position = new Vector3(at.X, at.Y, 0f);
    }

    /// <summary>
    /// Behind the held cheese, away from the line and the markers (farther when the text lies along the pull);
    /// where that leaves the window or meets the HUD, beside the aim line on whichever side has room; where no
    /// side has, the nearest of those pulled back inside the window and down out of the HUD.
    /// </summary>
    internal Vector2 placeNumbers(Vector2 held, Vector2 dir, float halfWidth)
    {
        var halfHeight = NumbersSize * 0.6f;
        var side = new Vector2(-dir.Y, dir.X);
        Span<Vector2> places =
        [
            held + dir * (NumbersGap + halfWidth * MathF.Abs(dir.X)),
            held + side * (NumbersGap + halfWidth * MathF.Abs(side.X)),
            held - side * (NumbersGap + halfWidth * MathF.Abs(side.X)),
        ];
        foreach (var p in places)
            if (fits(p, halfWidth, halfHeight)) return p;
        foreach (var p in places)
            if (fits(inView(p, halfWidth, halfHeight), halfWidth, halfHeight)) return inView(p, halfWidth, halfHeight);
        foreach (var p in places)
        {
            var below = inView(belowHud(inView(p, halfWidth, halfHeight), halfWidth, halfHeight), halfWidth, halfHeight);
            if (fits(below, halfWidth, halfHeight)) return below;
        }
        return inView(belowHud(inView(places[0], halfWidth, halfHeight), halfWidth, halfHeight), halfWidth, halfHeight);
    }

    // Down out of whatever of the HUD the box meets (it all hangs from the top edge).
    Vector2 belowHud(Vector2 at, float halfWidth, float halfHeight)
    {
        for (var pass = 0; pass < 3; pass++)
        {
            var box = new Bounds(new Vector3(at, 0f), new Vector3(2f * halfWidth, 2f * halfHeight, 0f));
            if (hudUnder(box) is not { } hit) return at;
            at.Y = hit.Min.Y - halfHeight - ViewMargin;
        }
        return at;
    }

    const float ViewMargin = 0.1f;

    bool fits(Vector2 at, float halfWidth, float halfHeight)
    {
        if (inView(at, halfWidth, halfHeight) != at) return false;
        return hudUnder(new Bounds(new Vector3(at, 0f), new Vector3(2f * halfWidth, 2f * halfHeight, 0f))) is null;
    }

    Vector2 inView(Vector2 at, float halfWidth, float halfHeight)
    {
        if (Runtime.MainCamera is not { } camera) return at;
        var view = camera.ViewBounds;
        var min = new Vector2(view.Min.X + halfWidth + ViewMargin, view.Min.Y + halfHeight + ViewMargin);
        var max = new Vector2(view.Max.X - halfWidth - ViewMargin, view.Max.Y - halfHeight - ViewMargin);
        return min.X > max.X || min.Y > max.Y ? at : Vector2.Clamp(at, min, max);
    }

    /// <summary>The piece of the HUD the box meets (the plate, the buttons over the board, a sleep icon), or null.</summary>
    Bounds? hudUnder(Bounds box)
    {
        if (Runtime.MainCamera is not { } camera) return null;
        foreach (var rect in _hudRects)
        {
            if (!rect.GameObject.ActiveInHierarchy) continue;
            var r = rect.ScreenRect;
            var a = camera.ScreenToWorldPoint(new Vector2(r.X, r.Y));
            var b = camera.ScreenToWorldPoint(new Vector2(r.X + r.Width, r.Y + r.Height));
            var piece = Bounds.FromMinMax(Vector3.Min(a, b), Vector3.Max(a, b));
            if (box.Intersects(piece)) return piece;
        }
        var icons = _sleepMeter?.icons;
        // By index: walking the list through its interface would allocate in every frame of an aim.
        for (var i = 0; icons is not null && i < icons.Count; i++)
        {
            var icon = icons[i];
            if (icon.IsDestroyed) continue;
            var piece = new Bounds(icon.Transform.Position with { Z = 0 }, new Vector3(SleepIconSize, SleepIconSize, 0f));
            if (box.Intersects(piece)) return piece;
        }
        return null;
    }

    const float SleepIconSize = 0.6f;
    readonly List<RectTransform> _hudRects = new();
    SleepRemaining? _sleepMeter;

    protected override void Start()
    {
        foreach (var path in HudPaths)
            if (Runtime.Scene.Find(path, includeInactive: true)?.GetComponent<RectTransform>() is { } rect) _hudRects.Add(rect);
        _sleepMeter = OptionalNamed<SleepRemaining>(ObjectNames.SleepRemaining);
    }

    static readonly string[] HudPaths = ["Canvas/HUD", "Canvas/Pause Button", "Canvas/Hint Button"];
}
