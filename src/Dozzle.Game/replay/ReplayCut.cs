using Dozzle.Engine.Assets;
using Dozzle.Engine.Objects;
using Dozzle.Engine.Particles;
using Dozzle.Engine.Rendering;
using Dozzle.Engine.Runtime;
using Dozzle.Engine.UI;

namespace Dozzle.Game;

/// <summary>Frames <see cref="From"/> to <see cref="To"/> (not included) of a replay are run without being shown: <see cref="Seconds"/> of it.</summary>
public readonly record struct CutSkip(long From, long To, double Seconds);

/// <summary>
/// Where a replay gets to the point: everything before a short lead-in to the first pick-up, and every stretch
/// longer than a moment in which nothing on the board changes and no aim moves, shortened to that moment.
/// Found by playing the log headless and comparing each frame's board with the frame's before: the place,
/// turn, size, colour, image and text of every object, and live particles, all but the sleeping mouse's,
/// which breathes the whole time, the markers' turning, and the aim's markers, which ease after the aim for
/// seconds: the aim itself is read from the log. A frame in which anything else changes is never skipped.
/// </summary>
public sealed class ReplayCut
{
    public const double LeadInSeconds = 0.5;
    public const double MomentSeconds = 0.25;
    const double TicksPerSecond = 10_000_000;
    // What a frame must change by to be seen: a pixel of a 1280-wide window (72 pixels a unit),
    // a tenth of a degree, a two-hundredth of a size, one level of 8-bit colour.
    const float PlaceStep = 1f / 72f, TurnStep = 0.1f, SizeStep = 1f / 200f, ColourStep = 1f / 255f;

    /// <summary>The length of a replay's frames after its log's: a 60th of a second.</summary>
    public const long AfterLogTicks = (long)(TicksPerSecond / 60);
    /// <summary>How long after the level's end a replay goes on at most (game frames at a 60th), waiting for the path replay to end.</summary>
    public const int MaxFramesAfterEnd = 60 * 10;

    public static readonly ReplayCut None = new([]);

    /// <summary>After the level's end: the path replay is over once a dialog has stopped the game's time.</summary>
    public static bool IsEndOver(GameRuntime runtime) => runtime.Clock.TimeScale == 0f;

    ReplayCut(IReadOnlyList<CutSkip> skips) => Skips = skips;

    public IReadOnlyList<CutSkip> Skips { get; }

    public double SkippedSeconds => Skips.Sum(s => s.Seconds);

    /// <summary>The skip that begins at <paramref name="frame"/>, if one does.</summary>
    public CutSkip? At(long frame)
    {
        foreach (var s in Skips)
            if (s.From == frame) return s;
        return null;
    }

    /// <summary>Plays the log headless to find its still stretches; a log that does not play here is not cut.</summary>
    public static ReplayCut Of(ContentStore content, ShotLog log)
    {
        if (log.Drags.Count == 0) return None;
        var runtime = ShotReplayer.NewRuntime(content);
        if (!runtime.Scenes.LoadNow(log.Level)) return None;
        if (runtime.Services.Get<ShotLogRecorder>()?.ContentHash != log.ContentHash) return None;
        ShotReplayer.PrepareStore(runtime, log.Level);
        var replayer = new ShotReplayer(runtime, log);
        var host = new HeadlessHost(runtime);
        var recorder = runtime.Services.Get<ShotLogRecorder>()!;
        var ticks = new List<long>(log.FrameTicks.Count + MaxFramesAfterEnd);
        var changed = new List<bool>(ticks.Capacity);
        var before = 0UL;
        var kinds = new Dictionary<GameObject, Kind>();
        // The log's frames, then on at a 60th of a second as a replay goes on, through the end's path replay.
        for (var i = 0; i < log.FrameTicks.Count + MaxFramesAfterEnd && replayer.Problem is null && runtime.Scenes.ActiveSceneName == log.Level; i++)
        {
            if (i >= log.FrameTicks.Count && (IsEndOver(runtime) || (recorder.Last is null && i > log.FrameTicks.Count))) break;
            var frameTicks = i < log.FrameTicks.Count ? log.FrameTicks[i] : AfterLogTicks;
            host.FrameSeconds = frameTicks / TicksPerSecond;
            host.Frame();
            var board = BoardPrint(runtime, kinds);
            ticks.Add(frameTicks);
            changed.Add(i == 0 || board != before);
            before = board;
        }
        // A replay that leaves its log is shown whole: what it would skip is not known.
        if (replayer.Problem is not null) return None;
        var marked = changed.ToArray();
        MarkAims(log, marked);
        return FromChanges(ticks, marked, log.Drags[0].PickUpFrame);
    }

    /// <summary>The pick-ups, let-gos and moves of the aim count as changes whatever the board shows.</summary>
    static void MarkAims(ShotLog log, bool[] changed)
    {
        foreach (var d in log.Drags)
        {
            Mark(d.PickUpFrame);
            Mark(d.LetGoFrame);
            for (var i = 0; i < d.Samples.Count; i++)
                if (i == 0 || d.Samples[i].Point != d.Samples[i - 1].Point) Mark(d.Samples[i].Frame);
        }

        void Mark(long frame)
        {
            if (frame >= 0 && frame < changed.Length) changed[frame] = true;
        }
    }

    /// <summary>The cut of frames whose changes are known: the lead-in first, then every still stretch after it.</summary>
    public static ReplayCut FromChanges(IReadOnlyList<long> frameTicks, IReadOnlyList<bool> changed, long firstPickUp)
    {
        var starts = new double[frameTicks.Count + 1];
        for (var i = 0; i < frameTicks.Count; i++) starts[i + 1] = starts[i] + frameTicks[i] / TicksPerSecond;
        var skips = new List<CutSkip>();
        var n = frameTicks.Count;
        var pickUp = (int)Math.Clamp(firstPickUp, 0, n);
        var leadIn = 0;
        while (leadIn < pickUp && starts[pickUp] - starts[leadIn] > LeadInSeconds) leadIn++;
        // A lead-in that would skip less than a moment is left as it is.
        if (starts[leadIn] >= MomentSeconds) skips.Add(new CutSkip(0, leadIn, starts[leadIn]));

        // The lead-in is shown whole; the still stretches are looked for from the pick-up on.
        for (var a = pickUp + 1; a < n;)
        {
            if (changed[a])
            {
                a++;
                continue;
            }
            var b = a;
            while (b < n && !changed[b]) b++;
            // Still from a to b: a moment of it is shown, the rest skipped.
            var keep = a;
            while (keep < b && starts[keep] - starts[a] < MomentSeconds) keep++;
            if (keep < b && starts[b] - starts[keep] > 0) skips.Add(new CutSkip(keep, b, starts[b] - starts[keep]));
            a = b;
        }
        return new ReplayCut(skips);
    }

    /// <summary>A print of what the board shows, the sleeping mouse left out.</summary>
    static ulong BoardPrint(GameRuntime runtime, Dictionary<GameObject, Kind> kinds)
    {
        var print = new Print();
        var objects = runtime.Scene.AllObjects;
        print.Add(objects.Count);
        List<CheeseMover>? cheeses = null;
        foreach (var go in objects)
        {
            if (go.IsDestroyed) continue;
            if (!kinds.TryGetValue(go, out var kind))
            {
                cheeses ??= runtime.Scene.FindAll<CheeseMover>();
                kind = IsMouse(go) || cheeses.Exists(c => c.isAimMarker(go)) ? Kind.Unseen : SpinsForShow(go) ? Kind.Spins : Kind.Seen;
                kinds[go] = kind;
            }
            if (kind == Kind.Unseen) continue;
            var active = go.ActiveInHierarchy;
            print.Add(active ? 1 : 0);
            if (!active) continue;
            var t = go.Transform;
            print.Add(t.Position.X, PlaceStep);
            print.Add(t.Position.Y, PlaceStep);
            if (kind != Kind.Spins) print.Add(t.Rotation, TurnStep);
            print.Add(t.LossyScale.X, SizeStep);
            print.Add(t.LossyScale.Y, SizeStep);
            foreach (var c in go.Components)
            {
                print.Add(c.Enabled ? 1 : 0);
                if (c is IColorTarget tint)
                {
                    print.Add(tint.Color.R, ColourStep);
                    print.Add(tint.Color.G, ColourStep);
                    print.Add(tint.Color.B, ColourStep);
                    print.Add(tint.Color.A, ColourStep);
                }
                if (c is IImageTarget image) print.Add(image.Image?.GetHashCode() ?? 0);
                if (c is UiText text) print.Add(string.GetHashCode(text.Text, StringComparison.Ordinal));
                if (c is TextLabel label) print.Add(string.GetHashCode(label.Text, StringComparison.Ordinal));
                if (c is LineRenderer line)
                    for (var i = 0; i < line.PositionCount; i++)
                    {
                        print.Add(line.GetPosition(i).X, PlaceStep);
                        print.Add(line.GetPosition(i).Y, PlaceStep);
                    }
                if (c is ScreenPolyline path)
                {
                    print.Add(path.Visible ? path.Points.Count : -1);
                    print.Add(path.DrawStart);
                    print.Add(path.DrawEnd);
                }
                // Live particles drift: such a frame is never still.
                if (c is ParticleSystem { ParticleCount: > 0 }) print.Add(runtime.Clock.FrameCount);
            }
        }
        return print.Value;
    }

    /// <summary>How an object counts in the print, found when it is first seen.</summary>
    enum Kind { Seen, Spins, Unseen }

    /// <summary>
    /// Markers that turn the whole time they are up, turned by their animator (the path replay's bounce
    /// markers). A piece of the board turns as a body, and counts.
    /// </summary>
    static bool SpinsForShow(GameObject go) =>
        go.GetComponent<Dozzle.Engine.Animation.Animator>() is not null && go.GetComponent<Dozzle.Engine.Physics.Rigidbody2D>() is null;

    static bool IsMouse(GameObject go)
    {
        for (var t = go.Transform; t is not null; t = t.Parent)
            if (t.GameObject.CompareTag(GameTags.Dozzle)) return true;
        return false;
    }

    /// <summary>FNV-1a over the values added.</summary>
    struct Print
    {
        ulong _value;

        public readonly ulong Value => _value;

        public void Add(int v) => Add((uint)v);

        /// <summary>A value as the picture shows it: steps finer than <paramref name="step"/> are not seen.</summary>
        public void Add(float v, float step) => Add((int)MathF.Round(v / step));

        public void Add(long v)
        {
            Add((uint)v);
            Add((uint)(v >> 32));
        }

        void Add(uint v)
        {
            if (_value == 0) _value = 14695981039346656037UL;
            for (var i = 0; i < 4; i++)
            {
                _value ^= (v >> (i * 8)) & 0xFF;
                _value *= 1099511628211UL;
            }
        }
    }
}
