using System.Diagnostics;
using System.Numerics;
using Dozzle.Engine.Assets;
using Dozzle.Engine.Physics;
using Dozzle.Tools.Verify;

namespace Dozzle.Tools.Bench;

/// <summary>
/// Headless simulation speed on the busiest level (most bodies and colliders), one thread, no drawing: seconds
/// of play simulated (frames × frame time, less than game time while a shot runs at 1.5×) per wall-clock
/// second, for a whole trial as the verifier pays it (a fresh load of the level, the frames up to the press,
/// the shot to its end), again with the level restored from a snapshot of its start as the verifier plays its
/// trials now; and the flight alone beside it. The verifier's search time depends on it. The content
/// is read once, as the verifier reads it: a trial pays for building the level, not for reading its files.
/// </summary>
public static class SimBench
{
    public static IEnumerable<(string, double)> Run()
    {
        var content = VerifyCommand.LocateContent().ReadOnce();
        var level = Busiest(content);
        if (level is null)
        {
            Console.Error.WriteLine("sim: no level loads; no figure.");
            yield break;
        }
        var shot = FirstShot(content, level);

        // Warm up for a few seconds: tiered compilation promotes the hot paths only after many calls.
        var warm = Stopwatch.StartNew();
        while (warm.Elapsed.TotalSeconds < 4.0) Fly(content, level, shot);
        long frames = 0, flightFrames = 0, trials = 0;
        TimeSpan wall = TimeSpan.Zero, flightWall = TimeSpan.Zero, loadWall = TimeSpan.Zero;
        while (wall.TotalSeconds < 3.0 || frames < 3000)
        {
            var t = Fly(content, level, shot);
            frames += t.Frames;
            wall += t.Wall;
            flightFrames += t.FlightFrames;
            flightWall += t.FlightWall;
            loadWall += t.LoadWall;
            trials++;
        }
        yield return ("sim_speed_x_realtime", frames * LevelTrial.FrameSeconds / wall.TotalSeconds);
        yield return ("sim_flight_speed_x_realtime", flightFrames * LevelTrial.FrameSeconds / flightWall.TotalSeconds);
        yield return ("sim_trial_ms", wall.TotalMilliseconds / trials);
        yield return ("sim_load_ms", loadWall.TotalMilliseconds / trials);

        // What the verifier pays in place of the load: a copy of the level's start.
        var start = LevelTrial.Open(content, level).TakeSnapshot();
        var restores = 0;
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < 2.0 || restores < 1000)
        {
            start.Restore();
            restores++;
        }
        yield return ("sim_restore_ms", clock.Elapsed.TotalMilliseconds / restores);

        // Whole trials as the verifier plays them: the level's start borrowed from its snapshot, then played.
        for (warm.Restart(); warm.Elapsed.TotalSeconds < 1.0;) FlyRestored(start, shot);
        frames = 0;
        wall = TimeSpan.Zero;
        while (wall.TotalSeconds < 3.0 || frames < 3000)
        {
            var t = FlyRestored(start, shot);
            frames += t.Frames;
            wall += t.Wall;
        }
        yield return ("sim_restored_speed_x_realtime", frames * LevelTrial.FrameSeconds / wall.TotalSeconds);
    }

    static (long Frames, TimeSpan Wall) FlyRestored(Dozzle.Engine.Runtime.Snapshot<LevelTrial> start, (Vector2 Pull, long PressFrame) shot)
    {
        var began = Stopwatch.GetTimestamp();
        using var lease = start.Borrow();
        var trial = lease.Game;
        trial.RunTo(shot.PressFrame);
        trial.Shoot(shot.Pull, shot.PressFrame);
        return (trial.Frame, Stopwatch.GetElapsedTime(began));
    }

    /// <summary>One trial: its frames and wall time from the load to the shot's end, those of the flight alone, and the load's time (with the scene's start frames).</summary>
    static (long Frames, TimeSpan Wall, long FlightFrames, TimeSpan FlightWall, TimeSpan LoadWall) Fly(ContentStore content, string level, (Vector2 Pull, long PressFrame) shot)
    {
        var start = Stopwatch.GetTimestamp();
        var trial = LevelTrial.Open(content, level);
        var loaded = Stopwatch.GetTimestamp();
        trial.RunTo(shot.PressFrame);
        var before = trial.Frame;
        var pressed = Stopwatch.GetTimestamp();
        trial.Shoot(shot.Pull, shot.PressFrame);
        var end = Stopwatch.GetTimestamp();
        return (trial.Frame, Stopwatch.GetElapsedTime(start, end), trial.Frame - before, Stopwatch.GetElapsedTime(pressed, end), Stopwatch.GetElapsedTime(start, loaded));
    }

    static string? Busiest(ContentStore content)
    {
        string? best = null;
        var most = -1;
        foreach (var level in VerifyCommand.AllLevels(content))
        {
            int count;
            try
            {
                var scene = LevelTrial.Open(content, level).Runtime.Scene;
                count = scene.FindAll<Rigidbody2D>().Count + scene.FindAll<Collider2D>().Count;
            }
            catch (LevelRefusedException) { continue; }
            if (count > most) (best, most) = (level, count);
        }
        return best;
    }

    /// <summary>The stored solution's first shot, else a full pull straight at the mouse.</summary>
    static (Vector2 Pull, long PressFrame) FirstShot(ContentStore content, string level)
    {
        var file = $"{Solution.Folder}/{Solution.FileName(level)}";
        if (content.TryReadText(file) is { } json)
        {
            try
            {
                var s = Solution.Parse(json, file).Shots[0];
                return (s.PullTo - s.Press, s.PressFrame);
            }
            catch (FormatException) { }
        }
        var trial = LevelTrial.Open(content, level);
        var cheese = trial.CheesePosition!.Value;
        var toMouse = (trial.MousePosition ?? Vector2.Zero) - cheese;
        var dir = toMouse.LengthSquared() > 0 ? Vector2.Normalize(toMouse) : Vector2.UnitX;
        return (-1.6f * dir, LevelTrial.FirstPressFrame);
    }
}
