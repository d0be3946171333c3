/*
 * Turns a state's elapsed time into property changes on its bound objects and into event calls.
 * Enter runs Apply at time 0 and then FireEvents from -1 to 0; LateUpdate advances StateTime,
 * applies it, then fires what the step passed, so handlers see objects already at the new time.
 * Apply takes its values from Sample, and FireEvents hands due events to Fire. Enter leaves
 * _offsets as it is and raises _entries, which shows that a handler has changed state.
 */
using System.Numerics;
using Dozzle.Engine.Mathematics;

namespace Dozzle.Engine.Animation;

// What the current state does to its objects over time: its tracks' values and its events.
public sealed partial class Animator
{
    void Apply(BoundState state, float time)
    {
        var s = state.State;
        // A looping time wraps into the range from 0 up to but not including Length: at Length 2,
        // time 5 samples at 1 and time 2 at 0.
        var t = s.Loop && s.Length > 0 ? time % s.Length : time;
        // Reduced motion calms what only shows (menus, dialogs, badges, the replay's markers); a track that moves a
        // collider or a body plays the same for every player, so play and its replays never depend on the option.
        var calm = Runtime.Ui.ReducedMotion;
        foreach (var b in state.Tracks)
        {
            if (b.Target.IsDestroyed) continue;
            var v = Sample(b.Track, t, out var keyIndex);
            var tr = b.Target.Transform;
            var property = b.Track.Property;
            if (calm && b.Calmable && property is AnimatedProperty.Scale or AnimatedProperty.Rotation or AnimatedProperty.Position)
            {
                // Things stand at rest: where a looping state starts, where any other ends.
                var keys = b.Track.Keys;
                v = s.Loop ? keys[0].Value : keys[^1].Value;
                // A scale track that starts below half size would pop in, so the colour fades in
                // instead: with RestAlpha 0.8, halfway through the state gives 0.4.
                if (property == AnimatedProperty.Scale && keys[0].Value.X < 0.5f && b.Color is not null && s.Length > 0)
                {
                    var alpha = b.RestAlpha * Math.Clamp(t / s.Length, 0f, 1f);
                    if (b.Color.Color.A != alpha) b.Color.Color = b.Color.Color.WithAlpha(alpha);
                }
            }
            switch (property)
            {
                case AnimatedProperty.Scale:
                    var scale = new Vector3(v.X, v.Y, tr.LocalScale.Z);
                    if (tr.LocalScale != scale) tr.LocalScale = scale;
                    break;
                case AnimatedProperty.Rotation:
                    if (tr.LocalRotation != v.X) tr.LocalRotation = v.X;
                    break;
                case AnimatedProperty.Position:
                    var offset = new Vector2(v.X, v.Y);
                    // Only the change since the last applied offset is added, so movement by other
                    // code survives: going from offset 3 to 5 moves by 2.
                    var delta = offset - _offsets[b.OffsetSlot];
                    if (delta == Vector2.Zero) break;
                    _offsets[b.OffsetSlot] = offset;
                    if (b.Rect is not null) b.Rect.AnchoredPosition += delta;
                    else tr.LocalPosition += new Vector3(delta, 0f);
                    break;
                case AnimatedProperty.Color:
                    var color = new Color(v.X, v.Y, v.Z, v.W);
                    if (b.Color!.Color != color) b.Color.Color = color;
                    break;
                case AnimatedProperty.Alpha:
                    if (b.Color!.Color.A != v.X) b.Color.Color = b.Color.Color.WithAlpha(v.X);
                    break;
                case AnimatedProperty.Image:
                    // Images never blend: Sprites is indexed by key, and the sampled value is
                    // unused.
                    var sprite = b.Sprites![keyIndex];
                    if (b.Image!.Image != sprite) b.Image.Image = sprite;
                    break;
                case AnimatedProperty.Active:
                    // Any non-zero value counts as active, so a linear track from 1 to 0 switches
                    // off only at its last key.
                    b.Target.SetActive(v.X != 0f);
                    break;
                case AnimatedProperty.Size:
                    var size = new Vector2(v.X, v.Y);
                    if (b.Rect!.SizeDelta != size) b.Rect.SizeDelta = size;
                    break;
            }
        }
    }

    /// <summary>The track's value at a time; keyIndex is the last key at or before it (the first key before the start).</summary>
    internal static Vector4 Sample(AnimationTrack track, float time, out int keyIndex)
    {
        var keys = track.Keys;
        if (time <= keys[0].Time || keys.Length == 1) { keyIndex = 0; return keys[0].Value; }
        // Needs keys in time order. Keys at 0, 1 and 3 with time 2 stop at i = 1 and give u = 0.5;
        // of later keys sharing a time the last wins, which keeps the divisor below above zero.
        var i = 0;
        while (i + 1 < keys.Length && keys[i + 1].Time <= time) i++;
        keyIndex = i;
        if (i == keys.Length - 1 || track.Ease == KeyEase.Step) return keys[i].Value;
        var a = keys[i];
        var b = keys[i + 1];
        var u = (time - a.Time) / (b.Time - a.Time);
        if (track.Ease == KeyEase.Smooth) u = u * u * (3f - 2f * u);
        return Vector4.Lerp(a.Value, b.Value, u);
    }

    void FireEvents(BoundState state, float before, float now)
    {
        var events = state.Events;
        if (events.Length == 0) return;
        var s = state.State;
        // A handler may enter another state or disable this animator; the changed count then ends
        // the loop, so the old state's remaining events do not fire.
        var entries = _entries;
        if (!s.Loop)
        {
            foreach (var e in events)
            {
                if (e.Event.Time > before && e.Event.Time <= now) Fire(e);
                if (entries != _entries || !IsActiveAndEnabled) return;
            }
            return;
        }
        var first = before < 0 ? 0L : (long)MathF.Floor(before / s.Length);
        // Caps a huge step at 101 cycles; events in cycles beyond that are skipped.
        var last = Math.Min((long)MathF.Floor(now / s.Length), first + 100);
        for (var cycle = first; cycle <= last; cycle++)
        {
            foreach (var e in events)
            {
                var at = cycle * s.Length + e.Event.Time;
                // The start is excluded and the end included, so adjoining steps do not repeat an
                // event. With Length 2, an event at 0.5 and a step from 1.9 to 2.6, cycle 1 fires
                // it at 2.5.
                if (at > before && at <= now) Fire(e);
                if (entries != _entries || !IsActiveAndEnabled) return;
            }
        }
    }

    void Fire(BoundEvent e)
    {
        foreach (var (target, method, args) in e.Receivers)
        {
            // Tested just before the call, since an earlier receiver may have removed this one.
            if (target.IsGone) continue;
            try { method.Invoke(target, args); }
            catch (Exception x) { Runtime.ReportException(target, $"animation event {method.Name}", x); }
        }
    }
}
