using Dozzle.Engine.Audio;
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Dozzle.Engine.Assets;
using Dozzle.Engine.Runtime;
using Dozzle.Engine.Storage;
using Dozzle.Game;
using Dozzle.Tools.Verify;

namespace Dozzle.Tools.Bench;

/// <summary>
/// A level's frames and its load. Frames, on a bench-only board with one or more of every obstacle kind: the
/// cheese at rest with the mouse's animator and sleep particles and the sleep meter running, then a press, a
/// pull into the screen's edge (the edge zoom) held a while, and the shot's flight until it rests.
/// Allocations are counted per frame on this thread, less what Aether's steps allocate. Loads: the first of
/// the process, then the busiest "Level N" scene (most objects) into a runtime that has loaded it before and
/// into a fresh one, and the bench board.
/// </summary>
public static class LevelBench
{
    const int LoadRuns = 31;
    const int RestFrames = 600;
    const int AimFrames = 120;
    const int MaxFlightFrames = 60 * 40;
    const string BusyLevel = "Level 99";
    const double WarmUpSeconds = 4;
    /// <summary>DOZZLE_BENCH_TRACE set: every frame that allocates is listed on the error output, to find what does.</summary>
    static readonly bool Trace = Environment.GetEnvironmentVariable("DOZZLE_BENCH_TRACE") is not null;

    public static IEnumerable<(string, double)> Run()
    {
        var content = VerifyCommand.LocateContent();
        var levels = VerifyCommand.AllLevels(content);
        if (levels.Count == 0)
        {
            Console.Error.WriteLine("level: no level scenes; no figure.");
            yield break;
        }
        // What a player waits for on opening the first level: nothing compiled, nothing cached yet.
        var fresh = NewRuntime(content);
        var start = Stopwatch.GetTimestamp();
        var firstLoaded = fresh.Scenes.LoadNow(levels[0]);
        var first = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        var busiest = Busiest(content, levels);
        if (busiest is null)
        {
            Console.Error.WriteLine("level: no level loads; no figure.");
            yield break;
        }
        Console.Error.WriteLine($"level: the busiest level is {busiest.Value.Name} ({busiest.Value.Objects} objects); the first is {levels[0]}");
        var busyContent = WithBusyBoard(content);
        try
        {
            // Warm up for a few seconds, pausing now and then so the JIT can finish its optimised versions:
            // until then frames run several times slower, and may allocate what the final code does not.
            var warm = Stopwatch.StartNew();
            for (var i = 1; warm.Elapsed.TotalSeconds < WarmUpSeconds; i++)
            {
                Play(busyContent);
                if (i % 5 == 0) Thread.Sleep(100);
            }

            var play = Play(busyContent);
            yield return ("level_frame_alloc_bytes", play.OwnBytesPerFrame);
            yield return ("level_frame_alloc_bytes_rest", play.Rest.OwnBytesPerFrame);
            yield return ("level_frame_alloc_bytes_aim", play.Aim.OwnBytesPerFrame);
            yield return ("level_frame_alloc_bytes_flight", play.Flight.OwnBytesPerFrame);
            yield return ("level_frames_allocating", play.AllocatingFrames);
            yield return ("level_frame_aether_alloc_bytes", play.AetherBytesPerFrame);

            var all = new double[9];
            var flight = new double[all.Length];
            for (var i = 0; i < all.Length; i++)
            {
                var p = Play(busyContent);
                all[i] = p.FrameMicroseconds;
                flight[i] = p.Flight.Microseconds;
            }
            yield return ("level_frame_us", Median(all));
            yield return ("level_frame_flight_us", Median(flight));

            if (firstLoaded) yield return ("level_load_first_ms", first);
            yield return ("level_load_ms", WarmLoadMs(content, busiest.Value.Name));
            yield return ("level_load_cold_ms", ColdLoadMs(content, busiest.Value.Name));
            yield return ("level_load_busy_ms", WarmLoadMs(busyContent, BusyLevel));
        }
        finally
        {
            try { Directory.Delete(busyContent.RootDirectory, recursive: true); }
            catch (IOException) { }
        }
    }

    // ---- loads ----

    static GameRuntime NewRuntime(ContentStore content)
    {
        var runtime = new GameRuntime(new RuntimeOptions { Content = content, Preferences = new MemoryPreferenceStore() });
        // As a window without a sound device plays: no record of the sounds.
        runtime.Audio.Backend = new SilentAudioBackend(remember: false);
        GameSetup.Register(runtime);
        // Frames as the window plays them: its shot log has room made at the load.
        runtime.Services.Get<ShotLogRecorder>()!.FramesReserved = ShotLogRecorder.WindowFramesReserved;
        return runtime;
    }

    static (string Name, int Objects)? Busiest(ContentStore content, List<string> levels)
    {
        (string, int)? best = null;
        foreach (var level in levels)
        {
            var runtime = NewRuntime(content);
            if (!runtime.Scenes.LoadNow(level)) continue;
            var n = runtime.Scene.AllObjects.Count;
            if (best is null || n > best.Value.Item2) best = (level, n);
        }
        return best;
    }

    /// <summary>Median of loads into a runtime that has loaded the level before, as a replay does.</summary>
    static double WarmLoadMs(ContentStore content, string level)
    {
        var runtime = NewRuntime(content);
        var host = new HeadlessHost(runtime);
        for (var i = 0; i < 10; i++) Load(runtime, level);
        var times = new double[LoadRuns];
        for (var i = 0; i < LoadRuns; i++)
        {
            host.RunFrames(2);
            times[i] = Load(runtime, level);
        }
        return Median(times);
    }

    /// <summary>Median of first loads into fresh runtimes, as every trial of the level verifier does.</summary>
    static double ColdLoadMs(ContentStore content, string level)
    {
        for (var i = 0; i < 10; i++) Load(NewRuntime(content), level);
        var times = new double[LoadRuns];
        for (var i = 0; i < LoadRuns; i++) times[i] = Load(NewRuntime(content), level);
        return Median(times);
    }

    static double Load(GameRuntime runtime, string level)
    {
        var start = Stopwatch.GetTimestamp();
        if (!runtime.Scenes.LoadNow(level)) throw new InvalidOperationException($"{level}: {runtime.Scenes.LastError}");
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    // ---- frames ----

    sealed class Phase
    {
        public long Frames, OwnBytes, AetherBytes, AllocatingFrames, Ticks;
        public double Microseconds => Frames == 0 ? 0 : Stopwatch.GetElapsedTime(0, Ticks).TotalMicroseconds / Frames;
        public double OwnBytesPerFrame => Frames == 0 ? 0 : (double)OwnBytes / Frames;
    }

    sealed record PlayResult(Phase Rest, Phase Aim, Phase Flight)
    {
        long Frames => Rest.Frames + Aim.Frames + Flight.Frames;
        public double FrameMicroseconds => Stopwatch.GetElapsedTime(0, Rest.Ticks + Aim.Ticks + Flight.Ticks).TotalMicroseconds / Frames;
        public double OwnBytesPerFrame => (double)(Rest.OwnBytes + Aim.OwnBytes + Flight.OwnBytes) / Frames;
        public double AetherBytesPerFrame => (double)(Rest.AetherBytes + Aim.AetherBytes + Flight.AetherBytes) / Frames;
        public long AllocatingFrames => Rest.AllocatingFrames + Aim.AllocatingFrames + Flight.AllocatingFrames;
    }

    /// <summary>The scripted play on the busy board, from a fresh load; counts the frames after the start has settled.</summary>
    static PlayResult Play(ContentStore content)
    {
        var runtime = NewRuntime(content);
        if (!runtime.Scenes.LoadNow(BusyLevel)) throw new InvalidOperationException($"{BusyLevel}: {runtime.Scenes.LastError}");
        var host = new HeadlessHost(runtime, LevelTrial.FrameSeconds);
        var physics = runtime.Physics;
        physics.CountLibraryAllocations = true;
        var cheese = runtime.Scene.FindWithTag(GameTags.Cheese)!;
        var mover = cheese.GetComponent<CheeseMover>()!;
        host.RunFrames(180); // the sleep meter fills in and the start calls are done

        var rest = new Phase();
        var aim = new Phase();
        var flight = new Phase();
        for (var i = 0; i < RestFrames; i++) Frame(host, rest);

        var at = cheese.Transform.Position;
        host.PointerDownAtWorld(new Vector2(at.X, at.Y));
        Frame(host, aim);
        // Pulled back into the left edge of the screen: the view zooms out while it is held there.
        host.PointerMove(new Vector2(10f, host.ToScreen(new Vector2(at.X, at.Y)).Y));
        for (var i = 0; i < AimFrames; i++) Frame(host, aim);
        host.PointerUp();
        Frame(host, flight);
        for (var i = 0; i < MaxFlightFrames && !cheese.IsDestroyed; i++)
        {
            Frame(host, flight);
            if (!mover.returnMoveInProgressState()) break;
        }
        return new PlayResult(rest, aim, flight);
    }

    static void Frame(HeadlessHost host, Phase phase)
    {
        var physics = host.Runtime.Physics;
        var aetherBefore = physics.LibraryAllocatedBytes;
        var before = GC.GetAllocatedBytesForCurrentThread();
        var start = Stopwatch.GetTimestamp();
        host.Frame();
        phase.Ticks += Stopwatch.GetTimestamp() - start;
        var all = GC.GetAllocatedBytesForCurrentThread() - before;
        var aether = physics.LibraryAllocatedBytes - aetherBefore;
        phase.Frames++;
        phase.AetherBytes += aether;
        phase.OwnBytes += all - aether;
        if (all - aether > 0) phase.AllocatingFrames++;
        if (all - aether > 0 && Trace) Console.Error.WriteLine($"level: frame {host.Frames} allocated {all - aether} bytes (Aether {aether})");
    }

    static double Median(double[] values)
    {
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        return sorted[sorted.Length / 2];
    }

    // ---- the bench-only board ----

    /// <summary>A copy of the content folder with the busy board added as a level scene.</summary>
    static ContentStore WithBusyBoard(ContentStore content)
    {
        var dir = Path.Combine(Path.GetTempPath(), $"dozzle-level-bench-{Environment.ProcessId}");
        Copy(content.RootDirectory, dir);
        File.WriteAllText(Path.Combine(dir, "scenes", BusyLevel + ".json"), BusyBoard());
        return GameContent.Open(dir);

        static void Copy(string from, string to)
        {
            Directory.CreateDirectory(to);
            foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)), overwrite: true);
            foreach (var d in Directory.GetDirectories(from))
                if (Path.GetFileName(d) != "solutions") Copy(d, Path.Combine(to, Path.GetFileName(d)));
        }
    }

    /// <summary>
    /// The cheese on the left, the mouse top right behind a switched gate, a blue cheese, a 4 x 4 grid of plain,
    /// wooden, breakable, radio and sheep pieces, movers on the top and bottom rails, a paddle, a magnet, holes,
    /// an alarm and posts round the edges: 38 pieces besides the base's own.
    /// </summary>
    internal static string BusyBoard()
    {
        var objects = new List<string>
        {
            Piece("Cheese", "Cheese", -5.5f, 0f, extra: "\"layer\": 8"),
            Piece("Blue Cheese", "CheeseBlue", -4.5f, -2.2f),
            Piece("Mover 1", "MovingBar", -4f, 3.9f, components: "{\"type\": \"ObstacleMoving\", \"moveEndPosition\": [0, 3.9]}"),
            Piece("Mover 2", "MovingBlock", 1f, -3.9f, components: "{\"type\": \"ObstacleMoving\", \"moveEndPosition\": [5, -3.9]}"),
            Piece("Paddle", "RotatingPaddle", 6.5f, -1.5f),
            Piece("Magnet", "Magnet", -2.2f, -3.5f),
            Piece("Switch", "TriggerButton", 3.2f, 3.9f, components: "{\"type\": \"ObstacleTrigger\", \"pairedObstacle\": [\"Gate\"]}"),
            Piece("Gate", "PairedWall", 7.3f, 1.6f, rotation: 90f),
            Piece("Hole 1", "Hole", 8f, -4.1f),
            Piece("Hole 2", "Hole", -8f, -4.1f),
            Piece("Alarm", "Alarm", -8f, 4.1f),
        };
        string[] kinds = ["ObstacleBar", "ObstaclePost", "ObstacleSquare", "ObstacleWoodBar", "ObstacleWoodSquare", "BreakableBlock", "Radio", "Sheep"];
        var k = 0;
        for (var col = 0; col < 4; col++)
            for (var row = 0; row < 4; row++, k++)
                objects.Add(Piece($"Piece {k}", kinds[k % kinds.Length], -3f + 2.2f * col, -2.4f + 1.6f * row + (col % 2) * 0.5f,
                    rotation: k % 3 == 0 ? 30f : 0f));
        (float X, float Y)[] posts = [(-7.3f, -3f), (-7.3f, -1.5f), (-7.3f, 1.5f), (-7.3f, 3f), (-6.5f, -4.1f), (-5f, -4.1f), (-3.8f, -4.1f), (5.2f, 3.6f), (5.2f, 2.6f), (-6.2f, 3.9f), (8f, 0.5f)];
        for (var i = 0; i < posts.Length; i++) objects.Add(Piece($"Post {i}", "ObstaclePost", posts[i].X, posts[i].Y));
        return $$"""
            {
              "comment": "Bench-only: a crowded board.",
              "extends": "Level Base",
              "objects": [
                {{string.Join(",\n    ", objects)}}
              ],
              "overrides": [ { "path": "Dozzle", "position": [7.6, 3.6] } ]
            }
            """;
    }

    static string Piece(string name, string template, float x, float y, float rotation = 0f, string? extra = null, string? components = null)
    {
        var s = string.Format(CultureInfo.InvariantCulture, "{{\"name\": \"{0}\", \"template\": \"{1}\", \"position\": [{2}, {3}], \"rotation\": {4}", name, template, x, y, rotation);
        if (extra is not null) s += ", " + extra;
        if (components is not null) s += ", \"components\": [" + components + "]";
        return s + "}";
    }
}
