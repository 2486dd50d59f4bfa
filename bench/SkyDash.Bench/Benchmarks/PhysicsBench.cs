/*
 * Builds a generated race course with its runners, warms it up, then times each fixed step of the
 * PhysicsWorld and counts the bytes the calling thread allocates in it. Before a step,
 * Level.BeforeStep plays the game's part outside the measurement: it tracks progress, steers,
 * respawns runners and bobs the pick-ups. During a step, trigger callbacks reach Reactions, which
 * hands them to Level, so that work is measured. Course positions derive from Centre. The exit
 * code is 0 when both targets are met, 1 when one is missed and 2 for a bad option.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using SkyDash.Platform.Core;
using SkyDash.Platform.Physics;
using SkyDash.Platform.Rendering;
using SkyDash.Platform.Scenes;

namespace SkyDash.Bench.Benchmarks;

/// <summary>
/// 21 characters racing over a level-sized scene: about 2 km of road strip meshes with a few gaps
/// to glide over, 60 bobbing pick-up triggers, five waypoint cubes that jump ahead when reached,
/// ranking targets, and water volumes under the course. Measures one physics step (motion,
/// triggers and their callbacks): microseconds and bytes allocated per step.
/// </summary>
public sealed class PhysicsBench : IBenchmark
{
    private const float RoadLength = 2000f;
    private const float StripLength = 100f;
    private const float RoadWidth = 10f;
    private const int Characters = 21;
    private const int WarmupSteps = 1000;
    // A 21-racer frame has 0.2 ms and 0.83 steps on average; the step gets a fifth of it.
    private const double TargetMeanMicroseconds = 40;

    public string Name => "physics";

    public string Description => "21 characters over a 2 km level: microseconds and bytes per fixed step [--steps 5000]";

    public int Run(string[] args)
    {
        int steps = 5000;
        for (int i = 0; i < args.Length; i++)
        {
            // A value that is missing, not a number, zero or negative fails this test and ends in
            // the error branch. The extra i++ steps over the value, which would otherwise be read
            // as an option.
            if (args[i] == "--steps" && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n > 0) { steps = n; i++; }
            else
            {
                Console.Error.WriteLine($"physics: unknown option '{args[i]}' (expected --steps N)");
                return 2;
            }
        }

        var engine = new Engine(7);
        var world = PhysicsWorld.Install(engine);
        var level = new Level(engine);
        // A fixed warm-up, so every run measures the same steps of the same race (the benchmark
        // is compiled fully optimised from the first call, so no wall-clock wait is needed).
        for (int i = 0; i < WarmupSteps; i++) level.Step(world);

        var times = new double[steps];
        long allocated = 0;
        long ticksTotal = 0;
        for (int i = 0; i < steps; i++)
        {
            level.BeforeStep();
            // The byte counter is read outside the two timestamps, so its own cost does not enter
            // the time.
            long before = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            world.FixedStep(GameClock.FixedStep);
            long t1 = Stopwatch.GetTimestamp();
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            ticksTotal += t1 - t0;
            times[i] = (t1 - t0) * 1e6 / Stopwatch.Frequency;
        }
        Array.Sort(times);
        double mean = ticksTotal * 1e6 / Stopwatch.Frequency / steps;
        Console.WriteLine($"physics: {Characters} characters, {world.ColliderCount} colliders, {level.Triangles} road triangles, {steps} steps");
        // These indexes rely on the ascending sort: 5,000 steps read entries 2500 and 4950, and a
        // single step reads entry 0 for all three figures.
        Console.WriteLine($"  mean {mean:F1} us/step, median {times[steps / 2]:F1}, p99 {times[(int)(steps * 0.99)]:F1}, max {times[^1]:F1}");
        Console.WriteLine($"  allocated {(double)allocated / steps:F1} bytes/step ({allocated} bytes in total)");
        // Entries and respawns count from the building of the level, so they include the warm-up,
        // and respawns also include the 21 starting placements.
        Console.WriteLine($"  trigger entries {level.Entries}, respawns {level.Respawns}, grounded now {level.GroundedCount()}");
        bool met = Target.AtMostOf("mean fixed step, 21 characters", mean, TargetMeanMicroseconds, "us").Met;
        // The &= operator evaluates its right side even when the time target was missed, so both
        // targets are checked on every run.
        met &= Target.AtMostOf("bytes allocated per step", (double)allocated / steps, 0, "bytes").Met;
        return met ? 0 : 1;
    }

    /// <summary>
    /// The parameter is world Z, not length along the curve, which lets ReachCube read it back from
    /// a position. X sways by up to 60; Y sinks by 20 over the course with a wave of 3, so it stays
    /// at 17 or more, above the water's top at 15.
    /// </summary>
    private static Vector3 Centre(float s) => new(60f * MathF.Sin(s / 170f), 40f - 0.01f * s + 3f * MathF.Sin(s / 90f), s);

    private sealed class Level
    {
        private readonly CharacterController[] _runners = new CharacterController[Characters];
        private readonly CharacterMovement[] _movements = new CharacterMovement[Characters];
        /// <summary>
        /// The course parameter nearest each runner, moved forward in steps of 1 and set back by
        /// Place alone. Like the other runner arrays it is indexed by runner number.
        /// </summary>
        private readonly float[] _progress = new float[Characters];
        private readonly float[] _lane = new float[Characters];
        private readonly SceneObject[] _pickUps = new SceneObject[60];
        private readonly Vector3[] _pickUpHome = new Vector3[60];
        private readonly SceneObject[] _cubes = new SceneObject[5];
        private int _tick;

        public Level(Engine engine)
        {
            for (float from = 0f; from < RoadLength; from += StripLength)
            {
                // Every fifth strip ends short, leaving a gap to glide over.
                float to = MathF.Min(RoadLength, from + StripLength - ((int)(from / StripLength) % 5 == 4 ? 12f : 0f));
                // Strips from 400, 900, 1400 and 1900 stop 12 short, for example at 488 with the
                // next one starting at 500. The strip that reaches the end of the course gets
                // layer 12, the others layer 10.
                var strip = new SceneObject(engine, "Road") { Layer = from + StripLength >= RoadLength ? 12 : 10 };
                Mesh mesh = StripMesh(from, to);
                Triangles += mesh.TriangleCount;
                MeshCollider.FromMesh(strip, mesh);
            }
            for (int i = 0; i < 10; i++)
            {
                var water = new SceneObject(engine, "Water") { Layer = 4 };
                // Ten boxes, each 200 long and centred at Z 100, 300 and so on to 1900, cover 0 to
                // 2000 without a gap; they span Y from -5 to 15.
                water.Transform.Position = new Vector3(0f, 5f, i * 200f + 100f);
                water.AddComponent<BoxCollider>().IsTrigger = true;
                water.GetComponent<BoxCollider>()!.Size = new Vector3(400f, 20f, 200f);
            }
            // The fixed seed puts the pick-ups at the same sideways offsets, within 4 of the
            // centre line, on every run.
            var random = new Random(3);
            for (int i = 0; i < _pickUps.Length; i++)
            {
                float s = 30f + i * 32f;
                var pickUp = new SceneObject(engine, "Wings") { Layer = 11 };
                _pickUpHome[i] = Centre(s) + new Vector3((float)(random.NextDouble() * 8 - 4), 1.2f, 0f);
                pickUp.Transform.Position = _pickUpHome[i];
                var sphere = pickUp.AddComponent<SphereCollider>();
                sphere.IsTrigger = true;
                sphere.Radius = 0.8f;
                _pickUps[i] = pickUp;
            }
            for (int i = 0; i < _cubes.Length; i++)
            {
                var marker = new SceneObject(engine, "AIPlayer_" + (30001 + i));
                // The collider sits on a child named Cube, the name Reactions tests for, while
                // MoveCube moves the parent marker and the child follows.
                var cube = new SceneObject("Cube", marker);
                var box = cube.AddComponent<BoxCollider>();
                box.IsTrigger = true;
                box.Size = new Vector3(RoadWidth, 4f, 1f);
                _cubes[i] = cube;
                MoveCube(i, 15f);
            }
            for (int i = 0; i < 6; i++)
            {
                var target = new SceneObject(engine, "Ranking_" + (i + 1)) { Layer = 13 };
                target.Transform.Position = Centre(RoadLength - 30f + i * 4f) + new Vector3(0f, 1f, 0f);
                var box = target.AddComponent<BoxCollider>();
                box.IsTrigger = true;
                box.Size = new Vector3(2f, 2f, 2f);
            }
            for (int i = 0; i < Characters; i++)
            {
                var runner = new SceneObject(engine, "Player_" + i);
                var cc = runner.AddComponent<CharacterController>();
                var movement = runner.AddComponent<CharacterMovement>();
                runner.AddComponent<Reactions>().Level = this;
                _runners[i] = cc;
                _movements[i] = movement;
                // Seven lanes, 1.2 apart, from -3.6 to 3.6, which keeps the aim points inside the
                // road's half width of 5.
                _lane[i] = (i % 7 - 3) * 1.2f;
                Place(i, 5f + i * 2f);
            }
        }

        public int Triangles { get; }
        public int Entries { get; set; }
        public int Respawns { get; private set; }

        public int GroundedCount()
        {
            int n = 0;
            foreach (CharacterController cc in _runners) n += cc.IsGrounded ? 1 : 0;
            return n;
        }

        public void Step(PhysicsWorld world)
        {
            BeforeStep();
            world.FixedStep(GameClock.FixedStep);
        }

        /// <summary>What the game does between steps: steering, gliding values, bobbing pick-ups, respawns.</summary>
        public void BeforeStep()
        {
            _tick++;
            for (int i = 0; i < Characters; i++)
            {
                CharacterController cc = _runners[i];
                Vector3 p = cc.Transform.Position;
                while (_progress[i] < RoadLength - 1f && Vector3.DistanceSquared(Centre(_progress[i] + 1f), p) < Vector3.DistanceSquared(Centre(_progress[i]), p)) _progress[i] += 1f;
                // A runner is placed again after dropping 15 below the course or coming within 5
                // of its end. A finisher returns to 5; a fallen one goes 5 past its progress, so
                // one lost at 490 restarts at 495, still over the gap that ends at 500. Steering
                // is skipped for that step.
                if (p.Y < Centre(_progress[i]).Y - 15f || _progress[i] >= RoadLength - 5f)
                {
                    Place(i, _progress[i] >= RoadLength - 5f ? 5f : _progress[i] + 5f);
                    continue;
                }
                float s = _progress[i] + 6f;
                // The aim point lies 6 ahead of the runner's progress. The cross product of up and
                // the forward direction gives a unit vector across the road, which the lane offset
                // scales; height is then dropped so that steering is horizontal.
                Vector3 aim = Centre(s) + Vector3.Normalize(Vector3.Cross(Vector3.UnitY, Centre(s + 1f) - Centre(s))) * _lane[i];
                Vector3 to = aim - p;
                to.Y = 0f;
                cc.MoveDirection = Vector3.Normalize(to);
                // Grounded state comes from the previous step. Off the ground a runner moves
                // faster and sinks gently, which carries it over gaps; on the ground speeds run
                // from 18 to 21 by runner number, which spreads the field.
                bool gliding = !cc.IsGrounded;
                cc.Speed = gliding ? 22f : 18f + i % 4;
                _movements[i].Gravity = gliding ? new Vector3(0f, -6f, 0f) : new Vector3(0f, -25f, 0f);
                _movements[i].MaxFallSpeed = gliding ? 5f : 20f;
            }
            float bob = 0.3f * MathF.Sin(_tick * 0.02f * MathF.PI);
            for (int i = 0; i < _pickUps.Length; i++)
            {
                // The height is set from the home position each time, so the bob, which repeats
                // every 100 ticks, cannot drift. Pick-ups taken since then come back together on
                // ticks divisible by 250.
                if (_pickUps[i].ActiveSelf) _pickUps[i].Transform.Position = _pickUpHome[i] + new Vector3(0f, bob, 0f);
                else if (_tick % 250 == 0) _pickUps[i].SetActive(true);
            }
        }

        public static void TakePickUp(SceneObject pickUp) => pickUp.SetActive(false);

        /// <summary>
        /// Runs inside the physics step, from a trigger callback. Each hit moves the marker 15 on:
        /// 15, 30 and so on to 1965, which is past 1960 and so wraps to 15.
        /// </summary>
        public void ReachCube(SceneObject cube)
        {
            int i = Array.IndexOf(_cubes, cube);
            if (i < 0) return;
            float s = cube.Transform.Parent!.Position.Z;
            MoveCube(i, s > RoadLength - 40f ? 15f : s + 15f);
        }

        private void MoveCube(int i, float s)
        {
            Transform marker = _cubes[i].Transform.Parent!;
            marker.Position = Centre(s) + new Vector3(0f, 1f, 0f);
            marker.LookAt(Centre(s + 1f) + new Vector3(0f, 1f, 0f));
        }

        /// <summary>
        /// Progress must be reset with the position, since BeforeStep searches forward from it and
        /// could not find a runner moved back. Clearing the velocity stops an earlier fall from
        /// carrying over.
        /// </summary>
        private void Place(int i, float s)
        {
            _progress[i] = s;
            _runners[i].Transform.Position = Centre(s) + new Vector3(_lane[i], 0.05f, 0f);
            _movements[i].Velocity = Vector3.Zero;
            Respawns++;
        }

        private static Mesh StripMesh(float from, float to)
        {
            // Sections are at most 1 apart: a strip of 100 has 101 and one of 88 has 89. The first
            // and last fall exactly on from and to, so strips without a gap share their edge
            // positions.
            int samples = (int)MathF.Ceiling(to - from) + 1;
            var positions = new Vector3[samples * 4];
            for (int k = 0; k < samples; k++)
            {
                float s = from + (to - from) * k / (samples - 1);
                Vector3 p = Centre(s);
                Vector3 side = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, Centre(s + 0.01f) - Centre(s - 0.01f))) * (RoadWidth * 0.5f);
                Vector3 down = new(0f, 2f, 0f);
                // Each section stores four corners in a fixed order, top then bottom and minus
                // side before plus side; the index arithmetic below depends on it.
                positions[k * 4] = p - side;
                positions[k * 4 + 1] = p + side;
                positions[k * 4 + 2] = p - side - down;
                positions[k * 4 + 3] = p + side - down;
            }
            var indices = new List<int>();
            // Corners are listed so that the cross product of b - a and c - a points out of the
            // solid, for the caps as well; swapping two corners would turn a face inward. A
            // 100-section strip has 8 triangles per section and 4 in its caps, 804 in all.
            void Quad(int a, int b, int c, int d) => indices.AddRange(new[] { a, b, c, a, c, d });
            for (int k = 0; k + 1 < samples; k++)
            {
                int o = k * 4, n = o + 4;
                Quad(o, n, n + 1, o + 1);
                Quad(o + 2, o + 3, n + 3, n + 2);
                Quad(o, o + 2, n + 2, n);
                Quad(o + 1, n + 1, n + 3, o + 3);
            }
            int last = (samples - 1) * 4;
            Quad(0, 1, 3, 2);
            Quad(last, last + 2, last + 3, last + 1);
            var normals = new Vector3[positions.Length];
            Array.Fill(normals, Vector3.UnitY);
            var colors = new Color4[positions.Length];
            Array.Fill(colors, Color4.White);
            return new Mesh(positions, normals, colors, indices.ToArray());
        }
    }

    /// <summary>The game's trigger reactions in miniature: take pick-ups, advance waypoint cubes.</summary>
    private sealed class Reactions : Component
    {
        public Level? Level { get; set; }

        /// <summary>
        /// Counts every trigger entered, water and ranking targets included, though just pick-ups
        /// and cubes cause a reaction. Level must be set before the first step, as the constructor
        /// does right after adding the component.
        /// </summary>
        protected internal override void OnTriggerEnter(Collider other)
        {
            Level!.Entries++;
            if (other.Layer == 11) Level.TakePickUp(other.SceneObject);
            else if (other.Name == "Cube") Level.ReachCube(other.SceneObject);
        }
    }
}
