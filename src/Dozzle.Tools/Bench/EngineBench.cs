using System.Diagnostics;
using Dozzle.Engine.Objects;
using Dozzle.Engine.Runtime;

namespace Dozzle.Tools.Bench;

/// <summary>The frame loop alone: 500 objects with 3 components each doing a little work.</summary>
public static class EngineBench
{
    public static IEnumerable<(string, double)> Run()
    {
        var runtime = new GameRuntime(new RuntimeOptions { Content = Dozzle.Game.GameContent.Open(AppContext.BaseDirectory) });
        var host = new HeadlessHost(runtime);
        for (var i = 0; i < 500; i++)
        {
            var go = runtime.CreateObject("Bench " + i);
            go.AddComponent<Spinner>();
            go.AddComponent<Drifter>();
            go.AddComponent<Ticker>();
        }
        // Warm up for a few seconds: starts, then tiered compilation of the hot paths.
        var warm = Stopwatch.StartNew();
        while (warm.Elapsed.TotalSeconds < 3.0) host.RunFrames(100);
        const int frames = 3000;
        var sw = new Stopwatch(); // made before the count starts: it is an allocation of its own
        var allocBefore = GC.GetAllocatedBytesForCurrentThread();
        sw.Start();
        host.RunFrames(frames);
        sw.Stop();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - allocBefore;
        yield return ("engine_frame_us", sw.Elapsed.TotalMicroseconds / frames);
        yield return ("engine_alloc_bytes_per_frame", (double)allocated / frames);
    }

    sealed class Spinner : Component
    {
        protected override void Update() => Transform.Rotate(45f * Time.DeltaTime);
    }

    sealed class Drifter : Component
    {
        float _phase;
        protected override void FixedUpdate()
        {
            _phase += Time.DeltaTime;
            var p = Transform.LocalPosition;
            p.X = MathF.Sin(_phase);
            Transform.LocalPosition = p;
        }
    }

    sealed class Ticker : Component
    {
        public int Ticks;
        protected override void LateUpdate() => Ticks++;
    }
}
