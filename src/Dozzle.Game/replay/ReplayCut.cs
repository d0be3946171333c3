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
/// which breathes the whole time, and the power marker's turning. A frame in which anything else changes is never skipped.
/// </summary>
public sealed class ReplayCut
{
    public const double LeadInSeconds = 0.5;
    public const double MomentSeconds = 0.5;
    const double TicksPerSecond = 10_000_000;

    public static readonly ReplayCut None = new([]);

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
        var changed = new bool[log.FrameTicks.Count];
        var before = 0UL;
        for (var i = 0; i < changed.Length && replayer.Problem is null && runtime.Scenes.ActiveSceneName == log.Level; i++)
        {
            host.FrameSeconds = log.FrameTicks[i] / TicksPerSecond;
            host.Frame();
            var board = BoardPrint(runtime);
            changed[i] = i == 0 || board != before;
            before = board;
        }
        // A replay that leaves its log is shown whole: what it would skip is not known.
        if (replayer.Problem is not null) return None;
        MarkAims(log, changed);
        return FromChanges(log.FrameTicks, changed, log.Drags[0].PickUpFrame);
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
        else leadIn = 0;

        for (var a = leadIn + 1; a < n;)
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
    static ulong BoardPrint(GameRuntime runtime)
    {
        var print = new Print();
        var objects = runtime.Scene.AllObjects;
        print.Add(objects.Count);
        foreach (var go in objects)
        {
            if (go.IsDestroyed || IsMouse(go)) continue;
            var active = go.ActiveInHierarchy;
            print.Add(active ? 1 : 0);
            if (!active) continue;
            var t = go.Transform;
            print.Add(t.Position.X);
            print.Add(t.Position.Y);
            // The power marker turns the whole time an aim is held, steady or not.
            if (go.GetComponent<PowerMarkerCircle>() is null) print.Add(t.Rotation);
            print.Add(t.LossyScale.X);
            print.Add(t.LossyScale.Y);
            foreach (var c in go.Components)
            {
                print.Add(c.Enabled ? 1 : 0);
                if (c is IColorTarget tint)
                {
                    print.Add(tint.Color.R);
                    print.Add(tint.Color.G);
                    print.Add(tint.Color.B);
                    print.Add(tint.Color.A);
                }
                if (c is IImageTarget image) print.Add(image.Image?.GetHashCode() ?? 0);
                if (c is UiText text) print.Add(string.GetHashCode(text.Text, StringComparison.Ordinal));
                // Live particles drift: such a frame is never still.
                if (c is ParticleSystem { ParticleCount: > 0 }) print.Add(runtime.Clock.FrameCount);
            }
        }
        return print.Value;
    }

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

        public void Add(float v) => Add(BitConverter.SingleToUInt32Bits(v));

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
