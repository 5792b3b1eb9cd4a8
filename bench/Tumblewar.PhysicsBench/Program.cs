using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Tumblewar.Engine;
using Tumblewar.Game;

namespace Tumblewar.PhysicsBench;

/// <summary>
/// Crowd benchmark of the physics layer: N pinned ragdolls of the fighters' body (the game's rig and ragdoll) in two teams walk into each other on a ground box,
/// and the same crowd with 100 fast swept projectiles flying through it, the two run side by side. Prints the median
/// milliseconds per 0.02 s step (--mean for the mean).
/// Usage: [--counts 50,100,200,400] [--threads 1,15] [--warmup 250] [--steps 250] [--pile] [--still] [--regular] [--iterations 6,4] [--split] [--mean] [--checksum]
/// </summary>
public static class Program
{
    /// <summary>Runs the benchmark table and prints it as Markdown.</summary>
    public static int Main(string[] args)
    {
        var counts = new[] { 50, 100, 200, 400 };
        var threads = new[] { 1, Environment.ProcessorCount };
        int warmup = 250, steps = 250;
        var opt = new Options();
        for (int i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"option {args[i]} needs a value");
            switch (args[i])
            {
                case "--counts": counts = ParseList(Next(), "--counts"); break;
                case "--threads": threads = ParseList(Next(), "--threads"); break;
                case "--warmup": warmup = ParseList(Next(), "--warmup")[0]; break;
                case "--steps": steps = ParseList(Next(), "--steps")[0]; break;
                case "--pile": opt.Pile = true; break;
                case "--still": opt.Still = true; break;
                case "--regular": opt.Regular = true; break;
                case "--split": opt.Split = true; break;
                case "--mean": opt.Mean = true; break;
                case "--checksum": opt.Checksum = true; break;
                case "--micro": opt.Micro = true; break;
                case "--iterations": var it = ParseList(Next(), "--iterations"); opt.Iterations = (it[0], it.Length > 1 ? it[1] : 4); break;
                default:
                    Console.Error.WriteLine($"unknown option '{args[i]}' (known: --counts, --threads, --warmup, --steps, --pile, --still, --regular, --iterations, --split, --micro, --mean, --checksum)");
                    return 2;
            }
        }
        Console.WriteLine($"cores {Environment.ProcessorCount}, warm-up {warmup} steps, measured {steps} steps of 0.02 s, {(opt.Still ? "standing" : opt.Pile ? "pushing into a pile" : "walking into each other")}, {(opt.Regular ? "regular" : "deterministic")} solve, iterations {opt.Iterations}");
        Console.WriteLine();
        // The engine step is what the physics costs: the pull of the puppets, the native step and the layer around it,
        // the callbacks. The frame adds the harness's own stand-in for animation (bones swung, characters moved).
        Console.WriteLine("| puppets | threads | ms/step | ms/step with 100 projectiles | projectile cost (ms) | projectile hits | whole frame with the walk driver, ms (without / with projectiles) |");
        Console.WriteLine("|---|---|---|---|---|---|---|");
        foreach (int n in counts)
            foreach (int t in threads)
            {
                var (plain, shots) = Compare(n, t, warmup, steps, opt);
                Console.WriteLine($"| {n} | {t} | {plain.ms:F2} | {shots.ms:F2} | {shots.ms - plain.ms:F2} | {shots.hits} | {plain.frameMs:F2} / {shots.frameMs:F2} |");
            }
        return 0;
    }

    static int[] ParseList(string s, string option)
    {
        var parts = s.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var r = new int[parts.Length];
        for (int i = 0; i < parts.Length; i++)
            if (!int.TryParse(parts[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out r[i]) || r[i] < 1)
                throw new ArgumentException($"{option}: '{parts[i]}' is not a positive whole number");
        return r;
    }

    sealed class Options
    {
        public bool Pile, Still, Regular, Split, Micro, Mean, Checksum;
        public (int, int) Iterations = (6, 4);
    }

    sealed class Walker
    {
        public required Transform Character;
        public required Transform LegL, LegR, ArmL, ArmR;
        public float Phase;
        public float Travelled;
    }

    sealed class WalkDriver : Behaviour
    {
        public Action? Drive;
        protected override void FixedUpdate() => Drive?.Invoke();
    }

    sealed class ShotCounter : Behaviour
    {
        public int Hits;
        protected override void OnCollisionEnter(Collision collision) => Hits++;
    }

    /// <summary>
    /// Runs the crowd without and with projectiles side by side in one process, in alternating blocks of steps, so that
    /// both see the same machine: on a shared machine the speed drifts over seconds, and the projectiles' cost is the
    /// difference of the two.
    /// </summary>
    static ((double ms, double frameMs, int hits) plain, (double ms, double frameMs, int hits) shots) Compare(int puppets, int threads, int warmup, int steps, Options opt)
    {
        using var plain = new Crowd(puppets, threads, 0, steps, opt);
        using var shots = new Crowd(puppets, threads, 100, steps, opt);
        InBlocks(warmup, plain.Warm, shots.Warm);
        plain.StartMeasuring();
        shots.StartMeasuring();
        InBlocks(steps, plain.Measure, shots.Measure);
        return (plain.Finish(), shots.Finish());
    }

    // The two scenes take turns every 25 steps.
    static void InBlocks(int steps, Action<int> first, Action<int> second)
    {
        const int Block = 25;
        for (int done = 0; done < steps; done += Block)
        {
            int k = Math.Min(Block, steps - done);
            first(k);
            second(k);
        }
    }

    /// <summary>One benchmark scene: the walking crowd on its ground box in an engine of its own, with its shots.</summary>
    sealed class Crowd : IDisposable
    {
        readonly GameEngine e;
        readonly PhysicsWorld world;
        readonly List<Walker> walkers;
        readonly List<Rigidbody> shots;
        readonly Random rng = new(1);
        readonly Options opt;
        readonly int puppets, threads, projectiles;
        readonly double[] each, ticks;
        readonly Dictionary<string, double> phases = new();
        double pull, sync, native, back, contacts, calls, wallMs;
        int measured, hitsBefore;
        long allocated;

        public Crowd(int puppets, int threads, int projectiles, int steps, Options opt)
        {
            this.puppets = puppets;
            this.threads = threads;
            this.projectiles = projectiles;
            this.opt = opt;
            each = new double[steps];
            ticks = new double[steps];
            e = new GameEngine();
            world = e.Physics();
            world.ThreadCount = threads;
            world.Deterministic = !opt.Regular;
            world.SolverIterations = opt.Iterations;
            var ground = new GameObject("ground");
            ground.transform.position = new Vector3(0, -0.5f, 0);
            ground.AddComponent<BoxCollider>().size = new Vector3(200, 1, 200);
            ground.AddComponent<ShotCounter>();
            ground.AddComponent<WalkDriver>().Drive = Drive;

            walkers = new List<Walker>(puppets);
            int perSide = puppets / 2;
            int perRow = Math.Max(1, (int)MathF.Ceiling(MathF.Sqrt(perSide * 2f)));
            for (int i = 0; i < puppets; i++)
            {
                int side = i % 2, k = i / 2;
                int row = k / perRow, col = k % perRow;
                float x = (col - perRow / 2f) * 0.9f + side * 0.45f;
                float z = side == 0 ? -4f - row * 1.0f : 4f + row * 1.0f;
                var root = new GameObject("fighter" + i);
                root.transform.position = new Vector3(x, 0, z);
                var puppetObj = new GameObject("Puppet");
                puppetObj.transform.SetParent(root.transform, false);
                var character = new GameObject("Character");
                character.transform.SetParent(root.transform, false);
                // The game's fighter body: its rig and ragdoll, without the weapons, looks and behaviours of a battle.
                var rig = FighterBody.Rig.Build(character.transform);
                PuppetBuilder.Build(puppetObj, FighterBody.Ragdoll, rig);
                character.transform.rotation = side == 0 ? Quaternion.Identity : MathX.Euler(0, 180, 0);
                walkers.Add(new Walker
                {
                    Character = character.transform,
                    LegL = PuppetBuilder.FindBone(rig, "upperLeg.L")!,
                    LegR = PuppetBuilder.FindBone(rig, "upperLeg.R")!,
                    ArmL = PuppetBuilder.FindBone(rig, "upperArm.L")!,
                    ArmR = PuppetBuilder.FindBone(rig, "upperArm.R")!,
                    Phase = i * 0.37f,
                });
            }

            shots = new List<Rigidbody>(projectiles);
            for (int i = 0; i < projectiles; i++)
            {
                var go = new GameObject("shot" + i);
                go.AddComponent<SphereCollider>().radius = 0.05f;
                var rb = go.AddComponent<Rigidbody>();
                rb.mass = 0.2f;
                rb.useGravity = false;
                rb.collisionDetectionMode = CollisionDetectionMode.ContinuousDynamic;
                go.AddComponent<ShotCounter>();
                Launch(rb, rng);
                shots.Add(rb);
            }
        }

        public void Dispose() => e.Dispose();

        // The harness's stand-in for the game's fighters (bones swung, characters moved, shots sent again), run like theirs
        // as a behaviour's physics step, before the physics.
        void Drive()
        {
            if (!opt.Still)
                foreach (var w in walkers)
                {
                    w.Phase += 0.02f * 2f * MathF.PI * 1.2f;
                    float s = MathF.Sin(w.Phase) * 25f;
                    w.LegL.localRotation = MathX.Euler(s, 0, 0);
                    w.LegR.localRotation = MathX.Euler(-s, 0, 0);
                    w.ArmL.localRotation = MathX.Euler(-s * 0.6f, 0, 0);
                    w.ArmR.localRotation = MathX.Euler(s * 0.6f, 0, 0);
                    // Each fighter walks until the front rows press into each other, then fights on the spot.
                    if (opt.Pile || w.Travelled < 3.9f)
                    {
                        w.Character.position += w.Character.forward * (1.2f * 0.02f);
                        w.Travelled += 1.2f * 0.02f;
                    }
                }
            foreach (var rb in shots)
            {
                var p = rb.position;
                if (MathF.Abs(p.X) > 30 || MathF.Abs(p.Z) > 30 || p.Y < -1 || p.Y > 10 || rb.velocity.LengthSquared() < 100f) Launch(rb, rng);
            }
        }

        // One frame of one physics step. The step's time is the puppets' share on the calling thread and the physics
        // layer's step as the world measures it.
        double Frame()
        {
            e.Tick(0.02f);
            return PuppetSystem.Of(e).LastStepMilliseconds + world.LastTimings.Total;
        }

        int Hits()
        {
            int hits = 0;
            foreach (var rb in shots) hits += rb.GetComponent<ShotCounter>()!.Hits;
            return hits;
        }

        public void Warm(int steps)
        {
            for (int i = 0; i < steps; i++) Frame();
        }

        public void StartMeasuring()
        {
            // The world's counters run from its start: read them once so the measured steps count only their own.
            if (opt.Split) world.AddNativePhaseTimings(new Dictionary<string, double>());
            hitsBefore = Hits();
        }

        public void Measure(int steps)
        {
            long allocBefore = GC.GetTotalAllocatedBytes(true);
            long w0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < steps; i++)
            {
                long s0 = Stopwatch.GetTimestamp();
                double stepMs = Frame();
                each[measured] = (Stopwatch.GetTimestamp() - s0) * 1000.0 / Stopwatch.Frequency;
                ticks[measured++] = stepMs;
                var t = world.LastTimings;
                pull += PuppetSystem.Of(e).LastStepMilliseconds;
                if (opt.Split) world.AddNativePhaseTimings(phases);
                sync += t.Sync; native += t.Native; back += t.WriteBack; contacts += t.Contacts; calls += t.Callbacks;
            }
            wallMs += (Stopwatch.GetTimestamp() - w0) * 1000.0 / Stopwatch.Frequency;
            allocated += GC.GetTotalAllocatedBytes(true) - allocBefore;
        }

        public (double ms, double frameMs, int hits) Finish()
        {
            int steps = measured;
            if (opt.Micro)
            {
                var all = e.FindAll<Rigidbody>();
                var tr = all.Select(r => r.transform).ToArray();
                var ps = all.Select(r => r.position).ToArray();
                var qs = all.Select(r => r.rotation).ToArray();
                var m = Stopwatch.StartNew();
                for (int k = 0; k < 100; k++) for (int j = 0; j < tr.Length; j++) tr[j].SetPositionAndRotation(ps[j], qs[j]);
                Console.Error.WriteLine($"  set pose x{tr.Length}: {m.Elapsed.TotalMilliseconds / 100:F3} ms");
                m.Restart();
                for (int k = 0; k < 100; k++) for (int j = 0; j < all.Count; j++) { ps[j] = all[j].position; qs[j] = all[j].rotation; }
                Console.Error.WriteLine($"  read native pose x{tr.Length}: {m.Elapsed.TotalMilliseconds / 100:F3} ms");
            }
            if (opt.Split)
            {
                Console.Error.WriteLine($"  split n={puppets} t={threads} p={projectiles}: pull (calling thread) {pull / steps:F3} sync (with the pulls on the threads) {sync / steps:F3} native {native / steps:F3} back (with the joint projection) {back / steps:F3} contacts {contacts / steps:F3} callbacks {calls / steps:F3}; allocated {allocated / steps} B/step (whole frame, all threads)");
                Console.Error.WriteLine("    native: " + string.Join(", ", phases.Where(kv => kv.Value / steps > 0.02).Select(kv => $"{kv.Key} {kv.Value / steps:F2}")));
            }
            if (opt.Checksum)
            {
                // A hash of every body's final pose, bit for bit: equal hashes mean equal simulations.
                ulong h = 14695981039346656037UL;
                foreach (var rb in e.FindAll<Rigidbody>())
                {
                    var p = rb.position;
                    var q = rb.rotation;
                    foreach (float f in new[] { p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W }) h = (h ^ BitConverter.SingleToUInt32Bits(f)) * 1099511628211UL;
                }
                Console.Error.WriteLine($"  checksum n={puppets} t={threads} p={projectiles}: {h:x16}");
            }
            int hits = Hits() - hitsBefore;
            double meanTick = ticks.Sum() / steps;
            Array.Sort(each);
            Array.Sort(ticks);
            // The median step: on a shared machine the mean is dominated by the steps in which a worker thread was descheduled.
            return (opt.Mean ? meanTick : ticks[steps / 2], opt.Mean ? wallMs / steps : each[steps / 2], hits);
        }
    }

    static void Launch(Rigidbody rb, Random rng)
    {
        // Shots cross the crowd sideways at chest height.
        float z = rng.NextSingle() * 16f - 8f;
        float y = 0.3f + rng.NextSingle() * 1.4f;
        bool left = rng.Next(2) == 0;
        rb.position = new Vector3(left ? -25f : 25f, y, z);
        rb.velocity = new Vector3(left ? 60f : -60f, 0, rng.NextSingle() * 4f - 2f);
        rb.angularVelocity = Vector3.Zero;
    }
}
