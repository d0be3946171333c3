/*
 * Measures what the engine's physics layer costs on top of bare Aether by running one board
 * description through both. Run builds an EngineBoard and a RawBoard from the same static tables,
 * warms them up, times them in alternating rounds, counts allocations in a second pass, and only
 * then yields its figures. The sides stay comparable because mover positions depend on nothing but
 * the step count, and because a hand-over follows every round: KeepCheesesLively corrects the
 * engine's cheeses, then Follow copies them to the raw side. Both sides must take the same number
 * of steps between hand-overs.
 */
using System.Diagnostics;
using Dozzle.Engine.Physics;
using Dozzle.Engine.Runtime;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using AetherBodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using BodyType = Dozzle.Engine.Physics.BodyType;
using Vector2 = System.Numerics.Vector2;
using Transform = Dozzle.Engine.Objects.Transform;
using Vector3 = System.Numerics.Vector3;

namespace Dozzle.Tools.Bench;

/// <summary>
/// A busy board (4 edges, 40 static obstacles of which 8 triggers, 3 kinematic movers, 2 bullet cheeses and
/// a trigger cheese, as a shot is until it passes its start, kept on the board by turning it at the edges)
/// stepped through the engine and, side by side, the same bodies built directly on Aether. Timing rounds
/// alternate between the two and the medians are compared; allocations are counted in a separate pass
/// with the engine's own work and Aether's step measured apart.
/// </summary>
public static class PhysicsBench
{
    const float Step = 0.02f;
    /// <summary>
    /// An odd count gives the median a single middle round: of 151 sorted times, the one at index
    /// 75.
    /// </summary>
    const int Rounds = 151;
    const int StepsPerRound = 200;
    const int WarmUpRounds = 400;
    const float HalfWidth = 8.89f, HalfHeight = 5f;

    /// <summary>
    /// An iterator: nothing is built or measured until the caller asks for the first figure, and
    /// that request runs the whole benchmark.
    /// </summary>
    public static IEnumerable<(string, double)> Run()
    {
        var engine = new EngineBoard();
        var raw = new RawBoard();

        // Warm up both long enough for the JIT to settle on its optimised code and for capacities to grow.
        for (var r = 0; r < WarmUpRounds; r++)
        {
            for (var i = 0; i < StepsPerRound; i++) { engine.Step(); raw.Step(); }
            // The order matters: speeds are corrected on the engine side first, so that Follow
            // copies the corrected ones.
            engine.KeepCheesesLively();
            raw.Follow(engine);
        }

        var engineTimes = new double[Rounds];
        var rawTimes = new double[Rounds];
        for (var r = 0; r < Rounds; r++)
        {
            // Alternate which side goes first so neither always gets the warmer cache.
            if ((r & 1) == 0) { engineTimes[r] = Time(engine.Step); rawTimes[r] = Time(raw.Step); }
            else { rawTimes[r] = Time(raw.Step); engineTimes[r] = Time(engine.Step); }
            engine.KeepCheesesLively();
            raw.Follow(engine);
        }
        var engineUs = Median(engineTimes);
        var rawUs = Median(rawTimes);

        // Allocations get their own pass so that reading the counters is not part of the timed
        // steps.
        long engineOwn = 0, engineAether = 0, rawBytes = 0;
        for (var r = 0; r < Rounds; r++)
        {
            for (var i = 0; i < StepsPerRound; i++)
            {
                var (own, aether) = engine.StepCountingAllocations();
                engineOwn += own;
                engineAether += aether;
            }
            var rawBefore = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < StepsPerRound; i++) raw.Step();
            rawBytes += GC.GetAllocatedBytesForCurrentThread() - rawBefore;
            engine.KeepCheesesLively();
            raw.Follow(engine);
        }
        const int allocSteps = Rounds * StepsPerRound;

        yield return ("physics_engine_step_us", engineUs);
        yield return ("physics_raw_step_us", rawUs);
        yield return ("physics_overhead_ratio", engineUs / rawUs);
        yield return ("physics_raw_alloc_bytes_per_step", (double)rawBytes / allocSteps);
        yield return ("physics_engine_aether_alloc_bytes_per_step", (double)engineAether / allocSteps);
        yield return ("physics_extra_alloc_bytes_per_step", (double)engineOwn / allocSteps);
        yield return ("physics_engine_events_per_step", (double)engine.Events / engine.Steps);
    }

    /// <summary>
    /// Returns microseconds per step, averaged over one round. Both sides are called through a
    /// delegate, so that cost falls on both alike.
    /// </summary>
    static double Time(Action step)
    {
        var start = Stopwatch.GetTimestamp();
        for (var i = 0; i < StepsPerRound; i++) step();
        return Stopwatch.GetElapsedTime(start).TotalMicroseconds / StepsPerRound;
    }

    /// <summary>
    /// Sorts a copy, so the caller's times keep their round order. A median keeps a few disturbed
    /// rounds from moving the figure as they would a mean. An empty array would fail on the index.
    /// </summary>
    static double Median(double[] values)
    {
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        return sorted[sorted.Length / 2];
    }

    // ---- The board, described once for both sides ----

    static IEnumerable<(Vector2 A, Vector2 B)> Edges()
    {
        yield return (new(-HalfWidth, -HalfHeight), new(HalfWidth, -HalfHeight));
        yield return (new(HalfWidth, -HalfHeight), new(HalfWidth, HalfHeight));
        yield return (new(HalfWidth, HalfHeight), new(-HalfWidth, HalfHeight));
        yield return (new(-HalfWidth, HalfHeight), new(-HalfWidth, -HalfHeight));
    }

    /// <summary>A grid of 8 × 5: boxes and circles alternating, every fifth a trigger.</summary>
    static IEnumerable<(Vector2 At, bool Box, bool Trigger)> Obstacles()
    {
        // n counts on through both loops, so n = 5i + j. The triggers therefore fall at j = 4, the
        // whole top row at y = 4, while the shape alternates with n: i = 1, j = 2 gives n = 7, a
        // solid circle at (-5, 0).
        var n = 0;
        for (var i = 0; i < 8; i++)
            for (var j = 0; j < 5; j++, n++)
                yield return (new(-7f + 2f * i, -4f + 2f * j), n % 2 == 0, n % 5 == 4);
    }

    /// <summary>
    /// These rows lie halfway between obstacle rows, so a mover 0.3 high passes clear of obstacles
    /// that reach 0.3 from their centres.
    /// </summary>
    static readonly float[] MoverRows = [-3f, -1f, 1f];
    static readonly Vector2 MoverSize = new(1f, 0.3f);

    /// <summary>Where a mover is after the given steps: back and forth between x = -6 and 6 at 2 units a second, each out of phase.</summary>
    static Vector2 MoverAt(int mover, long steps)
    {
        // A round trip is 24 units, or 600 steps. Mover 0 has t = 12 at step 300 and sits at x =
        // 6; at step 450 it has t = 18 and is back at x = 0. Mover 1 starts 4 units ahead, at x =
        // -2.
        var t = steps * Step * 2f + mover * 4f;
        var phase = t % 24f;
        var x = phase < 12f ? -6f + phase : 18f - phase;
        return new(x, MoverRows[mover]);
    }

    /// <summary>
    /// Both boards fill their cheese lists in this order and later look up Trigger here by the same
    /// index, so the lists have to stay parallel.
    /// </summary>
    static readonly (Vector2 At, Vector2 Velocity, bool Trigger)[] Cheeses =
        [(new(-8f, -2.2f), new(9f, 7f), false), (new(8f, 2.2f), new(-8f, -9f), false), (new(0f, 3.1f), new(11f, -5f), true)];
    const float CheeseRadius = 0.3f;
    const float CheeseSpeed = 12f;

    /// <summary>Movers add and take energy; keep the cheeses in play at a steady speed so both sides stay alike.</summary>
    static Vector2 Lively(Vector2 v)
    {
        // Speeds strictly between 6 and 24 pass unchanged. Others are scaled to 12 with their
        // direction kept: (3, 4) has length 5 and becomes (7.2, 9.6). A nearly still cheese has no
        // usable direction to scale, so it is sent off to the right.
        var s = v.Length();
        return s is > 6f and < 24f ? v : s < 1e-3f ? new(CheeseSpeed, 0f) : v * (CheeseSpeed / s);
    }

    /// <summary>A trigger goes through the edges: past one, it is turned back toward the board.</summary>
    static bool TurnAtEdges(ref Vector2 at, ref Vector2 v)
    {
        // The product is positive only while the cheese heads outward, so one that is still
        // outside on the next step, already turned, is not flipped back. At x = 8.7, past the
        // limit of 8.59, a velocity of 5 becomes -5 and stays so.
        var turned = false;
        if (MathF.Abs(at.X) > HalfWidth - CheeseRadius && at.X * v.X > 0f) { v.X = -v.X; turned = true; }
        if (MathF.Abs(at.Y) > HalfHeight - CheeseRadius && at.Y * v.Y > 0f) { v.Y = -v.Y; turned = true; }
        return turned;
    }

    /// <summary>
    /// The board made of the engine's own objects and components. It steps the runtime's
    /// PhysicsWorld directly instead of running game frames, so a timed step covers placing the
    /// movers, turning triggers, the physics and the event dispatch.
    /// </summary>
    sealed class EngineBoard
    {
        public IReadOnlyList<Rigidbody2D> CheeseBodies => _cheeses;
        public long StepCount => _steps;

        readonly GameRuntime _runtime = new(new RuntimeOptions { Content = Dozzle.Game.GameContent.Open(AppContext.BaseDirectory) });
        readonly List<Transform> _movers = new();
        readonly List<Rigidbody2D> _cheeses = new();
        readonly PhysicsWorld _physics;
        long _steps;

        public EngineBoard()
        {
            _physics = _runtime.Physics;
            var k = 0;
            foreach (var (a, b) in Edges())
                _runtime.CreateObject("Edge " + k++).AddComponent<EdgeCollider2D>().Points = [a, b];
            k = 0;
            foreach (var (at, box, trigger) in Obstacles())
            {
                var go = _runtime.CreateObject("Obstacle " + k++);
                go.Transform.Position = new Vector3(at, 0f);
                Collider2D c = box ? go.AddComponent<BoxCollider2D>() : go.AddComponent<CircleCollider2D>();
                if (c is BoxCollider2D b2) b2.Size = new(0.6f, 0.6f);
                if (c is CircleCollider2D c2) c2.Radius = 0.3f;
                c.IsTrigger = trigger;
                c.Material = new PhysicsMaterial { Friction = 0f, Bounciness = 1f };
            }
            for (var m = 0; m < MoverRows.Length; m++)
            {
                var go = _runtime.CreateObject("Mover " + m);
                go.Transform.Position = new Vector3(MoverAt(m, 0), 0f);
                go.AddComponent<Rigidbody2D>().BodyType = BodyType.Kinematic;
                go.AddComponent<BoxCollider2D>().Size = MoverSize;
                _movers.Add(go.Transform);
            }
            foreach (var (at, v, trigger) in Cheeses)
            {
                var go = _runtime.CreateObject("Cheese");
                go.Transform.Position = new Vector3(at, 0f);
                var rb = go.AddComponent<Rigidbody2D>();
                rb.IsBullet = true;
                rb.AngularDamping = 0f;
                var c = go.AddComponent<CircleCollider2D>();
                c.Radius = CheeseRadius;
                c.IsTrigger = trigger;
                c.Material = new PhysicsMaterial { Friction = 0f, Bounciness = 1f };
                rb.Velocity = v;
                _cheeses.Add(rb);
            }
        }

        public long Events { get; private set; }
        public long Steps => _steps;

        void MoveMovers()
        {
            // Counted up first, so the movers are set to where they belong at the end of the
            // coming step, the same target RawBoard.Step aims at.
            _steps++;
            // As a moving obstacle does in its physics-step handler: set the transform, the engine drives the body.
            for (var m = 0; m < _movers.Count; m++) _movers[m].Position = new Vector3(MoverAt(m, _steps), 0f);
        }

        /// <summary>
        /// Only trigger cheeses need this, as solid ones bounce off the edges in the solver. The
        /// velocity is written back only when it changed.
        /// </summary>
        void TurnTriggers()
        {
            for (var i = 0; i < _cheeses.Count; i++)
            {
                if (!Cheeses[i].Trigger) continue;
                var rb = _cheeses[i];
                var at = rb.Position;
                var v = rb.Velocity;
                if (TurnAtEdges(ref at, ref v)) rb.Velocity = v;
            }
        }

        public void Step()
        {
            MoveMovers();
            TurnTriggers();
            _physics.Step(PhysicsBench.Step);
            Events += _physics.PendingEventCount;
            _physics.DispatchEvents();
        }

        /// <summary>One step; returns the bytes the engine allocated itself and those Aether's step allocated.</summary>
        public (long Own, long Aether) StepCountingAllocations()
        {
            // The engine's contact callbacks run inside Aether's step: what they allocate is the engine's.
            _physics.CountLibraryAllocations = true;
            // Here the step is taken apart into its stages so that Aether's share can be
            // bracketed. Nothing switches the counting flag off again; the timing rounds are over
            // before this first runs.
            var start = GC.GetAllocatedBytesForCurrentThread();
            MoveMovers();
            TurnTriggers();
            _physics.BeginStep(PhysicsBench.Step);
            var callbacks = _physics.CallbackAllocatedBytes;
            var beforeAether = GC.GetAllocatedBytesForCurrentThread();
            _physics.World.Step(PhysicsBench.Step);
            var afterAether = GC.GetAllocatedBytesForCurrentThread();
            _physics.EndStep();
            _physics.DispatchEvents();
            var end = GC.GetAllocatedBytesForCurrentThread();
            // If the whole step allocates 500 bytes, 300 of them inside World.Step, and callbacks
            // made 100 of those, Aether gets 200 and the engine 300. The two shares add up to the
            // whole.
            var aether = afterAether - beforeAether - (_physics.CallbackAllocatedBytes - callbacks);
            return (end - start - aether, aether);
        }

        public void KeepCheesesLively()
        {
            foreach (var rb in _cheeses) rb.Velocity = Lively(rb.Velocity);
        }
    }

    /// <summary>
    /// The same board as plain Aether bodies, with mover and trigger handling written out by hand,
    /// so a step does the matching simulation work without engine components or event dispatch.
    /// </summary>
    sealed class RawBoard
    {
        readonly World _world = new(AVector2.Zero);
        readonly List<Body> _movers = new();
        readonly List<Body> _cheeses = new();
        long _steps;

        public RawBoard()
        {
            foreach (var (a, b) in Edges())
                Static(new AVector2(0, 0)).Add(new Fixture(new EdgeShape(new AVector2(a.X, a.Y), new AVector2(b.X, b.Y))));
            foreach (var (at, box, trigger) in Obstacles())
            {
                // CreateRectangle takes half-extents, so 0.3 here matches the engine collider's
                // full size of 0.6.
                Shape shape = box ? new PolygonShape(PolygonTools.CreateRectangle(0.3f, 0.3f), 1f) : new CircleShape(0.3f, 1f);
                Static(new AVector2(at.X, at.Y)).Add(new Fixture(shape) { IsSensor = trigger, Friction = 0f, Restitution = 1f });
            }
            for (var m = 0; m < MoverRows.Length; m++)
            {
                var at = MoverAt(m, 0);
                var body = new Body();
                _world.Add(body);
                body.BodyType = AetherBodyType.Kinematic;
                body.SetTransform(new AVector2(at.X, at.Y), 0f);
                body.Add(new Fixture(new PolygonShape(PolygonTools.CreateRectangle(MoverSize.X / 2, MoverSize.Y / 2), 1f)) { Friction = 0.4f });
                _movers.Add(body);
            }
            foreach (var (at, v, trigger) in Cheeses)
            {
                var body = new Body();
                _world.Add(body);
                body.BodyType = AetherBodyType.Dynamic;
                body.SetTransform(new AVector2(at.X, at.Y), 0f);
                // Aether uses the larger restitution of two touching fixtures, so 1 here gives a
                // full bounce even off edges and movers, which set none.
                body.Add(new Fixture(new CircleShape(CheeseRadius, 1f)) { IsSensor = trigger, Friction = 0f, Restitution = 1f });
                // Set after the fixture is added, because adding one with density recomputes the
                // mass; from its area it would be about 0.28.
                body.Mass = 1f;
                body.IsBullet = true;
                body.AngularDamping = 0f;
                body.LinearVelocity = new AVector2(v.X, v.Y);
                _cheeses.Add(body);
            }
        }

        Body Static(AVector2 at)
        {
            var body = new Body();
            _world.Add(body);
            body.SetTransform(at, 0f);
            return body;
        }

        public void Step()
        {
            _steps++;
            for (var m = 0; m < _movers.Count; m++)
            {
                var target = MoverAt(m, _steps);
                var body = _movers[m];
                // A kinematic body moves only by its velocity, so the distance left is divided by
                // the step time: 0.04 units in 0.02 s gives 2 units a second, and the step ends on
                // the target.
                body.LinearVelocity = (new AVector2(target.X, target.Y) - body.Position) * (1f / PhysicsBench.Step);
            }
            for (var i = 0; i < _cheeses.Count; i++)
            {
                if (!Cheeses[i].Trigger) continue;
                var body = _cheeses[i];
                var at = new Vector2(body.Position.X, body.Position.Y);
                var v = new Vector2(body.LinearVelocity.X, body.LinearVelocity.Y);
                if (TurnAtEdges(ref at, ref v)) body.LinearVelocity = new AVector2(v.X, v.Y);
            }
            _world.Step(PhysicsBench.Step);
        }

        /// <summary>Takes the engine board's cheeses as they are, so both sides simulate the same play each round.</summary>
        public void Follow(EngineBoard engine)
        {
            // Taken over first, because the mover positions below are worked out from it.
            _steps = engine.StepCount;
            for (var i = 0; i < _cheeses.Count; i++)
            {
                var from = engine.CheeseBodies[i];
                var to = _cheeses[i];
                // The engine's angles are in degrees, Aether's in radians; the angular velocity
                // below is converted the same way.
                to.SetTransform(new AVector2(from.Position.X, from.Position.Y), from.Rotation * MathF.PI / 180f);
                to.LinearVelocity = new AVector2(from.Velocity.X, from.Velocity.Y);
                to.AngularVelocity = from.AngularVelocity * MathF.PI / 180f;
            }
            for (var m = 0; m < _movers.Count; m++)
            {
                var at = MoverAt(m, _steps);
                // Puts the mover exactly on its path, clearing rounding drift. Its velocity is not
                // copied, since Step works it out anew.
                _movers[m].SetTransform(new AVector2(at.X, at.Y), 0f);
            }
        }
    }
}
