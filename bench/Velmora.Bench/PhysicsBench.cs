/*
 * Compares the spatial index with a full scan on one world, switching between them with
 * physics.UseIndex. Each step moves the crowd, prepares one set of queries, times both ways on it,
 * then asks everything again untimed to compare the answers. Moves and queries come from a fixed
 * seed, so runs repeat the same work. Any differing answer makes the exit code 1.
 */
using System.Diagnostics;
using Vm.Engine;

namespace Vm.Bench;

/// <summary>
/// 5,000 moving sphere colliders; per step 1,000 sphere overlaps and 100 ray casts, answered by the spatial
/// index and by a plain scan of every collider. Every answer of the two must match, in order.
/// </summary>
internal static class PhysicsBench
{
    const int Colliders = 5000, Overlaps = 1000, Rays = 100, Steps = 60, WarmSteps = 40;
    const float Field = 200f, OverlapRadius = 4f;

    /// <summary>
    /// Velocity is distance per step. A collider may overshoot the edge for a step, as only its
    /// velocity is flipped: from x = 199.8 at 0.4 it reaches 200.2, then returns to 199.8.
    /// </summary>
    static void Move(Node[] nodes, Vec3[] velocity)
    {
        for (int i = 0; i < nodes.Length; i++)
        {
            var p = nodes[i].position + velocity[i];
            if (p.x < 0 || p.x > Field) velocity[i].x = -velocity[i].x;
            if (p.z < 0 || p.z > Field) velocity[i].z = -velocity[i].z;
            nodes[i].position = p;
        }
    }

    public static int Run(string[] args)
    {
        var root = Path.Combine(Path.GetTempPath(), "vm-bench-physics");
        Directory.CreateDirectory(root);
        var world = new World(root, new Log { Output = null }, seed: 1);
        var rng = new Random(7);
        var nodes = new Node[Colliders];
        var velocity = new Vec3[Colliders];
        for (int i = 0; i < Colliders; i++)
        {
            var o = world.CreateObject("c" + i);
            // Layers 26 to 31 are dealt out in turn and the mask below takes 30 and 31, so 1,666
            // of the 5,000 colliders can match.
            o.layer = 26 + i % 6;
            o.node.position = new Vec3((float)rng.NextDouble() * Field, 0.5f, (float)rng.NextDouble() * Field);
            o.AddComponent<SphereCollider>().radius = 0.4f + (float)rng.NextDouble() * 0.3f;
            nodes[i] = o.node;
            velocity[i] = new Vec3((float)rng.NextDouble() - 0.5f, 0, (float)rng.NextDouble() - 0.5f);
        }
        var physics = world.physics;
        // Room to spare: a radius-4 overlap meets about 3 matching colliders on average.
        var a = new Collider[256];
        var b = new Collider[256];
        var centres = new Vec3[Overlaps];
        var rays = new Ray[Rays];
        int masks = (1 << 31) | (1 << 30);
        long indexTicks = 0, scanTicks = 0, allocated = 0, queries = 0, mismatches = 0;

        // Let the crowd wander over the whole field first, so every column the grid will use exists (steady state).
        for (int step = 0; step < 600; step++)
        {
            // At up to 0.5 per axis a step, 600 steps can carry a collider 300 units, more than
            // the field's width of 200.
            Move(nodes, velocity);
            physics.OverlapSphere(Vec3.zero, 0.1f, a, masks);
        }

        for (int step = 0; step < Steps + WarmSteps; step++)
        {
            Move(nodes, velocity);
            // Queries are drawn before the clock is read, which keeps the random generator out of
            // both timings and gives both ways the same input.
            for (int q = 0; q < Overlaps; q++) centres[q] = new Vec3((float)rng.NextDouble() * Field, 0.5f, (float)rng.NextDouble() * Field);
            for (int q = 0; q < Rays; q++)
            {
                // Rays start at z = -5, outside every collider, at the height of the sphere
                // centres, and run level into the field.
                var o = new Vec3((float)rng.NextDouble() * Field, 0.5f, -5f);
                rays[q] = new Ray(o, new Vec3((float)rng.NextDouble() - 0.5f, 0, 1f));
            }
            bool measured = step >= WarmSteps; // the first steps warm the JIT and the grid's cell lists

            physics.UseIndex = true;
            long before = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            int sum = 0;
            for (int q = 0; q < Overlaps; q++) sum += physics.OverlapSphere(centres[q], OverlapRadius, a, masks);
            for (int q = 0; q < Rays; q++) if (physics.Raycast(rays[q], out _)) sum++;
            long t1 = Stopwatch.GetTimestamp();
            long after = GC.GetAllocatedBytesForCurrentThread();
            physics.UseIndex = false;
            long t2 = Stopwatch.GetTimestamp();
            for (int q = 0; q < Overlaps; q++) sum += physics.OverlapSphere(centres[q], OverlapRadius, b, masks);
            for (int q = 0; q < Rays; q++) if (physics.Raycast(rays[q], out _)) sum++;
            long t3 = Stopwatch.GetTimestamp();
            // Using the sum keeps the query results from counting as dead code.
            GC.KeepAlive(sum);

            if (measured)
            {
                // Over 60 measured steps this reaches 60 * 1,100 = 66,000 queries per way.
                // Allocation is taken from the index pass only.
                indexTicks += t1 - t0; scanTicks += t3 - t2; allocated += after - before; queries += Overlaps + Rays;
            }

            // Same colliders, same order, for every query.
            for (int q = 0; q < Overlaps; q++)
            {
                // The queries run again because each timed call overwrote the buffer of the one
                // before.
                physics.UseIndex = true; int na = physics.OverlapSphere(centres[q], OverlapRadius, a, masks);
                physics.UseIndex = false; int nb = physics.OverlapSphere(centres[q], OverlapRadius, b, masks);
                if (na != nb) { mismatches++; continue; }
                // The break counts a differing query once, however many of its colliders differ.
                // Warm-up steps are compared too.
                for (int k = 0; k < na; k++) if (!ReferenceEquals(a[k], b[k])) { mismatches++; break; }
            }
            for (int q = 0; q < Rays; q++)
            {
                physics.UseIndex = true; bool ha = physics.Raycast(rays[q], out var hitA);
                physics.UseIndex = false; bool hb = physics.Raycast(rays[q], out var hitB);
                // Two misses agree; two hits must name the same collider, while their distances
                // are not compared.
                if (ha != hb || (ha && !ReferenceEquals(hitA.collider, hitB.collider))) mismatches++;
            }
        }

        // Ticks over Frequency are seconds, so 66,000 queries in 0.5 s read as 132,000 per second.
        double indexQps = queries / (indexTicks / (double)Stopwatch.Frequency);
        double scanQps = queries / (scanTicks / (double)Stopwatch.Frequency);
        double bytes = allocated / (double)queries;
        Console.WriteLine($"colliders {Colliders}, per step {Overlaps} overlaps + {Rays} rays, {Steps} measured steps");
        Console.WriteLine($"index: {indexQps:F0} queries/s");
        Console.WriteLine($"scan:  {scanQps:F0} queries/s");
        Console.WriteLine($"answers that differ: {mismatches}");
        Console.WriteLine(FormattableString.Invariant($"physics: index {indexQps:F0} scan {scanQps:F0} ratio {indexQps / scanQps:F1} bytes/query {bytes:F1}"));
        return mismatches == 0 ? 0 : 1;
    }
}
