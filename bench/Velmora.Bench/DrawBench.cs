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
/// Draw throughput: the same lit, slowly turning meshes in 8 colours drawn the backend's way
/// (grouped by colour, one instanced draw per group) and naively (one DrawMesh and one colour
/// change per mesh). Needs a display (xvfb-run). Prints FPS per count and mode, then a summary line.
/// </summary>
internal static class DrawBench
{
    private static readonly int[] Counts = [200, 1000, 5000];
    private const int WarmupFrames = 20;
    private const double MeasureSeconds = 2.0;

    private static readonly Vector4[] Palette =
    [
        new(0.9f, 0.2f, 0.2f, 1), new(0.2f, 0.8f, 0.3f, 1), new(0.2f, 0.4f, 0.9f, 1), new(0.9f, 0.8f, 0.2f, 1),
        new(0.8f, 0.3f, 0.8f, 1), new(0.2f, 0.8f, 0.8f, 1), new(0.9f, 0.5f, 0.1f, 1), new(0.7f, 0.7f, 0.7f, 1),
    ];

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
        Raylib.SetTargetFPS(0);
        double backend5000 = 0, naive5000 = 0;
        using (var meshes = new MeshLibrary())
        using (var shader = new LitShader())
        {
            if (!shader.IsValid)
            {
                Console.Error.WriteLine("draw: the lit shader did not compile");
                Raylib.CloseWindow();
                return 1;
            }
            var batcher = new InstanceBatcher(meshes, shader);
            Material single = Raylib.LoadMaterialDefault();
            single.Shader = shader.Single;

            foreach (int n in Counts)
            {
                double backend = Measure(n, true, meshes, shader, batcher, single, null);
                double naive = Measure(n, false, meshes, shader, batcher, single, null);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"draw: meshes {n} backend {backend:F1} fps naive {naive:F1} fps"));
                if (n == 5000) (backend5000, naive5000) = (backend, naive);
            }
            if (shot is not null) Measure(1000, true, meshes, shader, batcher, single, shot);
        }
        Raylib.CloseWindow();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"draw: meshes 5000 backend {backend5000:F1} naive {naive5000:F1} ratio {backend5000 / naive5000:F2}"));
        return 0;
    }

    private static unsafe double Measure(int n, bool grouped, MeshLibrary meshes, LitShader shader,
        InstanceBatcher batcher, Material single, string? screenshot)
    {
        int side = (int)MathF.Ceiling(MathF.Sqrt(n));
        const float spacing = 1.6f;
        var positions = new Vec3[n];
        for (int i = 0; i < n; i++)
            positions[i] = new Vec3((i % side - side / 2f) * spacing, 0, (i / side - side / 2f) * spacing);

        float extent = side * spacing;
        var camPos = new Vec3(0, extent * 0.55f, -extent * 0.75f) * float.Parse(Environment.GetEnvironmentVariable("CAMSCALE") ?? "1", CultureInfo.InvariantCulture);
        Quat camRot = Quat.LookRotation((Vec3.zero - camPos).normalized, Vec3.up);
        Matrix4x4 view = RenderMath.View(camPos, camRot);
        var primitives = new[] { MeshLibrary.Primitive.Cube, MeshLibrary.Primitive.Cube, MeshLibrary.Primitive.Cube };

        int frames = 0;
        var clock = new Stopwatch();
        float angle = 0;
        while (!Raylib.WindowShouldClose())
        {
            if (frames == WarmupFrames) clock.Start();
            angle += 0.5f;
            Matrix4x4 proj = RenderMath.Perspective(60, Raylib.GetScreenWidth() / (float)Raylib.GetScreenHeight(), 0.3f, 1000f);

            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(30, 34, 44, 255));
            WorldPass.Begin(view, proj);
            shader.SetLight(new Vector3(0.4f, -1f, 0.6f), new Vector3(0.85f, 0.85f, 0.8f), new Vector3(0.25f, 0.25f, 0.3f));
            Quat spin = Quat.Euler(0, angle, 0);
            if (grouped)
            {
                batcher.Clear();
                for (int i = 0; i < n; i++)
                {
                    var key = new DrawGroupKey(primitives[i % 8 % 3], Palette[i % 8], 0, new Vector4(0, 0, 1, 1));
                    batcher.Add(key, RenderMath.Trs(positions[i], spin, Vec3.one));
                }
                batcher.Draw();
            }
            else
            {
                for (int i = 0; i < n; i++)
                {
                    Vector4 c = Palette[i % 8];
                    single.Maps[(int)MaterialMapIndex.Albedo].Color = new Color((byte)(c.X * 255), (byte)(c.Y * 255), (byte)(c.Z * 255), (byte)255);
                    Raylib.DrawMesh(meshes.Get(primitives[i % 8 % 3]), single, RenderMath.Trs(positions[i], spin, Vec3.one));
                }
            }
            WorldPass.End();
            Raylib.DrawFPS(10, 10);
            if (screenshot is not null && frames == 3)
            {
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
