/*
 * Times two ways of drawing the same spinning cubes and prints their frame rates. Run opens the
 * window, builds one world per count, and passes each way to Measure in turn, keeping the best
 * rate of each. Measure turns the cubes itself, so both rates carry that cost equally. The
 * renderer, meshes and shader are created after the window opens and disposed before it closes,
 * because they depend on its graphics context.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Vm.Desktop;
using Vm.Desktop.Rendering;
using Vm.Engine;
using Material = Raylib_cs.Material;

namespace Vm.Bench;

/// <summary>
/// Draw throughput of the desktop renderer. A world holds N lit cubes in 8 colours, all turning; it is
/// drawn the backend's way (the scene renderer: world-space vertex batches, a draw or two per frame) and
/// naively (one DrawMesh and one colour change per object). Needs a display (run under xvfb-run).
/// Prints FPS per count and mode, then one summary line for 5000 meshes.
/// </summary>
internal static class DrawBench
{
    /// <summary>
    /// Run picks out 5000 and 1000 by value: without 5000 the summary's ratio is 0 / 0, and without
    /// 1000 no screenshot is written.
    /// </summary>
    private static readonly int[] Counts = [200, 1000, 5000];
    private const int WarmupFrames = 20;
    private const double MeasureSeconds = 0.6;
    /// <summary>
    /// Per count, 5 rounds of 2 ways at 0.6 s each make about 6 s of measured drawing, plus 20
    /// warm-up frames for each of the 10 runs.
    /// </summary>
    private const int Rounds = 5;
    private const float Spacing = 1.6f;

    private static readonly Color4[] Palette =
    [
        new(0.9f, 0.2f, 0.2f), new(0.2f, 0.8f, 0.3f), new(0.2f, 0.4f, 0.9f), new(0.9f, 0.8f, 0.2f),
        new(0.8f, 0.3f, 0.8f), new(0.2f, 0.8f, 0.8f), new(0.9f, 0.5f, 0.1f), new(0.7f, 0.7f, 0.7f),
    ];

    /// <summary>
    /// The screenshot option is seen only as the first argument with a path after it. Returns 3,
    /// before any window opens, when the display probe reports a problem.
    /// </summary>
    public static int Run(string[] args)
    {
        string? shot = args.Length >= 2 && args[0] == "--screenshot" ? args[1] : null;
        string? problem = DisplayProbe.Problem();
        if (problem is not null)
        {
            Console.Error.WriteLine($"draw: {problem}");
            return 3;
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1280, 720, "Velmora draw bench");
        // Zero lifts the frame cap; with a cap, fast runs would all read as the target rate.
        Raylib.SetTargetFPS(0);
        double backend5000 = 0, naive5000 = 0;
        string content = Path.Combine(Path.GetTempPath(), "velmora-bench-content");
        Directory.CreateDirectory(Path.Combine(content, "Scenes"));
        using (var renderer = new SceneRenderer())
        using (var meshes = new MeshLibrary())
        using (var shader = new LitShader())
        {
            Material single = Raylib.LoadMaterialDefault();
            single.Shader = shader.Single;
            foreach (int n in Counts)
            {
                World world = BuildWorld(content, n);
                // Rounds interleave the ways so a busy machine slows them alike; each keeps its best round.
                double backend = 0, naive = 0;
                for (int round = 0; round < Rounds; round++)
                {
                    backend = Math.Max(backend, Measure(world, () => renderer.Draw(world), null));
                    naive = Math.Max(naive, Measure(world, () => DrawNaive(world, meshes, shader, single), null));
                }
                // Runs after the timed rounds, so the renderer has already drawn this count many
                // times. The draw-call figure printed below comes from the last frame drawn here.
                long allocated = AllocatedPerFrame(() => renderer.Draw(world));
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"draw: meshes {n} backend {backend:F1} fps ({renderer.MeshDrawCalls} draw calls, {allocated} bytes allocated a frame) naive {naive:F1} fps ({n} draw calls)"));
                if (n == 5000) (backend5000, naive5000) = (backend, naive);
                if (shot is not null && n == 1000) Measure(world, () => renderer.Draw(world), shot);
            }
        }
        Raylib.CloseWindow();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"draw: meshes 5000 backend {backend5000:F1} naive {naive5000:F1} ratio {backend5000 / naive5000:F2}"));
        return 0;
    }

    private static World BuildWorld(string content, int n)
    {
        var world = new World(content, new Log { Output = null });
        world.screen.Resize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        // The smallest square grid that holds n: for 200, the root 14.1 rounds up to 15, and the
        // extent is 15 * 1.6 = 24.
        int side = (int)MathF.Ceiling(MathF.Sqrt(n));
        float extent = side * Spacing;
        for (int i = 0; i < n; i++)
        {
            SceneObject o = world.CreateObject("Mesh" + i);
            // The integer division i / side is the row and the remainder the column. With side 15,
            // cube 16 is in column 1, row 1, at x = z = (1 - 7.5) * 1.6 = -10.4.
            o.node.position = new Vec3((i % side - side / 2f) * Spacing, 0, (i / side - side / 2f) * Spacing);
            var r = o.AddComponent<MeshRenderer>();
            r.mesh = "Cube";
            r.material.color = Palette[i % Palette.Length];
        }
        SceneObject cam = world.CreateObject("Camera");
        // Height and distance grow with the grid to keep it framed: an extent of 24 puts the
        // camera at (0, 13.2, -18), looking at the origin.
        cam.node.position = new Vec3(0, extent * 0.55f, -extent * 0.75f);
        cam.node.rotation = Quat.LookRotation((Vec3.zero - cam.node.position).normalized, Vec3.up);
        cam.AddComponent<Camera>().background = new Color4(0.12f, 0.13f, 0.17f);
        world.CreateObject("Sun").AddComponent<Light>().node.rotation = Quat.Euler(50, 30, 0);
        world.Step(1f / 60f);
        return world;
    }

    /// <summary>The way to avoid: every object its own DrawMesh with its colour set just before.</summary>
    private static unsafe void DrawNaive(World world, MeshLibrary meshes, LitShader shader, Material single)
    {
        Camera camera = Camera.Main(world)!;
        Raylib.ClearBackground(new Color(30, 34, 44, 255));
        float aspect = world.screen.width / (float)world.screen.height;
        WorldPass.Begin(RenderMath.View(camera.node.position, camera.node.rotation),
            RenderMath.Perspective(camera.fieldOfView, aspect, camera.nearClip, camera.farClip));
        // The light is fixed here and not read from the world's Sun, so turning the Sun leaves
        // this way's picture unchanged.
        shader.SetLight(Vector3.Normalize(new Vector3(0.4f, -1f, 0.6f)), new Vector3(0.85f, 0.85f, 0.8f), new Vector3(0.3f, 0.32f, 0.38f));
        Mesh cube = meshes.Get(MeshLibrary.Primitive.Cube);
        IReadOnlyList<MeshRenderer> all = world.All<MeshRenderer>();
        for (int i = 0; i < all.Count; i++)
        {
            MeshRenderer r = all[i];
            // All cubes share this one material. DrawMesh sends the colour and draws at once, so
            // overwriting it for the next cube does not alter those already drawn.
            single.Maps[(int)MaterialMapIndex.Albedo].Color = SceneRenderer.ToColor(r.material.color);
            Node node = r.node;
            Raylib.DrawMesh(cube, single, RenderMath.Trs(node.position, node.rotation, node.lossyScale));
        }
        WorldPass.End();
    }

    /// <summary>Managed bytes one steady-state frame of <paramref name="draw"/> allocates (should be 0).</summary>
    private static long AllocatedPerFrame(Action draw)
    {
        const int frames = 30;
        // Five uncounted frames let first-use allocations happen before the counter is read.
        // Nothing turns in this method, unlike in Measure.
        for (int i = 0; i < 5; i++) { Raylib.BeginDrawing(); draw(); Raylib.EndDrawing(); }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++) { Raylib.BeginDrawing(); draw(); Raylib.EndDrawing(); }
        // Integer division rounds down: 300 bytes over 30 frames give 10, but 29 bytes give 0.
        // Only this thread's allocations count.
        return (GC.GetAllocatedBytesForCurrentThread() - before) / frames;
    }

    /// <summary>
    /// Returns frames per second over the timed stretch. With a screenshot path it instead saves
    /// the fourth frame and returns 0, which Run ignores.
    /// </summary>
    private static double Measure(World world, Action draw, string? screenshot)
    {
        IReadOnlyList<MeshRenderer> all = world.All<MeshRenderer>();
        int frames = 0;
        var clock = new Stopwatch();
        float angle = 0;
        while (!Raylib.WindowShouldClose())
        {
            // The clock starts as frame 20 begins, so the frames timed are exactly frames -
            // WarmupFrames: stopping at 140 frames after 0.6 s gives 120 / 0.6 = 200.
            if (frames == WarmupFrames) clock.Start();
            angle += 0.5f;
            Quat spin = Quat.Euler(0, angle, 0);
            for (int i = 0; i < all.Count; i++) all[i].node.rotation = spin;

            Raylib.BeginDrawing();
            draw();
            Raylib.DrawFPS(10, 10);
            if (screenshot is not null && frames == 3)
            {
                // Raylib queues shapes and text, so the FPS label must be flushed before the
                // pixels are read back.
                Rlgl.DrawRenderBatchActive();
                Image img = Raylib.LoadImageFromScreen();
                Raylib.ExportImage(img, screenshot);
                Raylib.UnloadImage(img);
                Raylib.EndDrawing();
                return 0;
            }
            Raylib.EndDrawing();
            frames++;
            if (clock.IsRunning && clock.Elapsed.TotalSeconds >= MeasureSeconds) break;
        }
        return (frames - WarmupFrames) / clock.Elapsed.TotalSeconds;
    }
}
