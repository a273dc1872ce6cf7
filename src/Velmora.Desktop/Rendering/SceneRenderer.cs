using System.Numerics;
using Raylib_cs;
using Vm.Engine;

namespace Vm.Desktop.Rendering;

/// <summary>
/// Draws the world as the main camera sees it: mesh renderers lit and grouped into instanced draws,
/// then lines, trails and particles as camera-facing strips and quads. View and projection come
/// from the engine camera (see <see cref="RenderMath"/>), so what is drawn matches the engine's
/// WorldToScreen and screen rays. Steady-state frames allocate nothing.
/// </summary>
internal sealed partial class SceneRenderer : IDisposable
{
    private static readonly Vector3 DefaultLightDirection = Vector3.Normalize(new Vector3(0.35f, -1f, 0.45f));
    private static readonly Color NoCameraBackground = new(24, 28, 36, 255);
    private static readonly Vector4 IdentityTexTransform = new(0, 0, 1, 1);

    private readonly MeshLibrary _meshes = new();
    private readonly LitShader _shader = new();
    private readonly TextureCache _textures = new();
    private readonly QuadBatcher _quads = new();
    private readonly MeshBatcher _batcher;
    private readonly Dictionary<string, int> _meshIndex = new(StringComparer.OrdinalIgnoreCase)
    {
        ["Cube"] = MeshLibrary.Primitive.Cube,
        ["Sphere"] = MeshLibrary.Primitive.Sphere,
        ["Cylinder"] = MeshLibrary.Primitive.Cylinder,
        ["Capsule"] = MeshLibrary.Primitive.Capsule,
        ["Cone"] = MeshLibrary.Primitive.Cone,
        ["Plane"] = MeshLibrary.Primitive.Plane,
        ["Quad"] = MeshLibrary.Primitive.Quad,
    };
    private readonly HashSet<string> _unknownMeshes = new(StringComparer.Ordinal);
    private bool _warnedShader;
    private string? _lastMeshName, _lastShaderName;
    private int _lastMesh;
    private bool _lastUnlit;

    // The thread that reads mesh renderers while this one draws (none on a single core), and what it is given.
    private readonly Thread? _reader;
    private readonly SemaphoreSlim _readStart = new(0);
    private volatile bool _readDone, _stopping;
    private World? _readWorld;
    private ViewVolume _readVolume;
    private Vec3 _readEye;
    private float _readPixelsAtUnit;
    private int _readResume;
    private Exception? _readFault;

    public SceneRenderer()
    {
        _batcher = new MeshBatcher(_shader);
        NativeHeap.KeepFreedMemory();
        if (Environment.ProcessorCount > 1)
        {
            _reader = new Thread(ReaderLoop) { IsBackground = true, Name = "scene reader" };
            _reader.Start();
        }
    }

    /// <summary>Draw calls the last frame's mesh pass took.</summary>
    public int MeshDrawCalls => _batcher.DrawCalls;

    /// <summary>Meshes the last frame's mesh pass drew (after view culling).</summary>
    public int MeshesDrawn => _batcher.Count;

    public Matrix4x4 View { get; private set; } = Matrix4x4.Identity;
    public Matrix4x4 Projection { get; private set; } = Matrix4x4.Identity;

    /// <summary>Clears to the camera's background and draws the 3D scene. Call between BeginDrawing and EndDrawing.</summary>
    public void Draw(World world)
    {
        Camera? camera = Camera.Main(world);
        if (camera is null || !camera.IsAlive())
        {
            Raylib.ClearBackground(NoCameraBackground);
            return;
        }
        if (!_shader.IsValid && !_warnedShader)
        {
            _warnedShader = true;
            world.log.Warning("the lit shader did not compile; drawing with raylib's default shader");
        }

        Raylib.ClearBackground(ToColor(camera.background));
        Node cam = camera.node;
        Vec3 camPos = cam.position;
        Quat camRot = cam.rotation;
        float aspect = world.screen.width / (float)Math.Max(1, world.screen.height);
        View = RenderMath.View(camPos, camRot);
        Projection = RenderMath.Perspective(camera.fieldOfView, aspect, camera.nearClip, camera.farClip);

        var volume = new ViewVolume(camPos, camRot, camera.fieldOfView, aspect, camera.nearClip, camera.farClip);

        WorldPass.Begin(View, Projection);
        try
        {
            SetLight(world);
            // Pixels per world unit at distance 1 along the view, for the level-of-detail choice.
            float pixelsAtUnit = world.screen.height / (2f * MathF.Tan(camera.fieldOfView * 0.5f * MathUtil.Deg2Rad));
            DrawMeshes(world, volume, camPos, pixelsAtUnit);
            GlQueue.Flush();

            // Strips and particles blend over the meshes without hiding each other.
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            Rlgl.DisableBackfaceCulling();
            DrawLines(world, camPos, camRot);
            DrawTrails(world, camPos, camRot);
            DrawParticles(world, camRot);
            _quads.Flush();
        }
        finally
        {
            // Even after a fault the GL state and matrix stack are put back for the 2D overlay and the next frame.
            _quads.Clear();
            _batcher.Abandon();
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetTexture(0);
            Rlgl.EnableBackfaceCulling();
            Rlgl.EnableDepthMask();
            WorldPass.End();
        }
    }

    private void SetLight(World world)
    {
        IReadOnlyList<Light> lights = world.All<Light>();
        for (int i = 0; i < lights.Count; i++)
        {
            Light l = lights[i];
            if (!l.isActiveAndEnabled) continue;
            Vec3 d = l.node.forward;
            _shader.SetLight(new Vector3(d.x, d.y, d.z), Rgb(l.color) * l.intensity, Rgb(l.ambient));
            return;
        }
        _shader.SetLight(DefaultLightDirection, new Vector3(0.8f, 0.78f, 0.72f), new Vector3(0.35f, 0.38f, 0.45f));
    }

    /// <summary>Round primitives whose bounding sphere spans fewer pixels than these on screen draw with coarser variants.</summary>
    private const float LowDetailPixels = 24f;
    private const float TinyDetailPixels = 10f;
    /// <summary>Round primitives narrower than this on screen (their round section is 1 across at scale 1) draw with four sides.</summary>
    private const float MicroWidthPixels = 5f;

    /// <summary>
    /// Reads the scene's mesh renderers into the batcher and draws them. With a spare core the reading runs
    /// on the reader thread while this thread sends finished blocks to the GL, so neither waits for the
    /// other; the scene is the reader's alone until it is done (this thread touches only the GL meanwhile).
    /// </summary>
    private void DrawMeshes(World world, in ViewVolume volume, Vec3 camPos, float pixelsAtUnit)
    {
        _batcher.Begin(new Vector3(camPos.x, camPos.y, camPos.z));
        if (_reader is null)
        {
            ReadMeshes(world, volume, camPos, pixelsAtUnit, 0, onReader: false);
            _batcher.Draw();
            return;
        }
        (_readWorld, _readVolume, _readEye, _readPixelsAtUnit) = (world, volume, camPos, pixelsAtUnit);
        _readResume = -1;
        _readFault = null;
        _readDone = false;
        _readStart.Release();
        try
        {
            var spin = new SpinWait();
            while (!_readDone)
            {
                _batcher.DrawFinished();
                spin.SpinOnce(sleep1Threshold: -1);
            }
        }
        finally
        {
            var spin = new SpinWait();
            while (!_readDone) spin.SpinOnce(sleep1Threshold: -1);
            _readWorld = null;
        }
        if (_readFault is { } fault) throw new InvalidOperationException("reading the scene's meshes failed", fault);
        // A texture seen for the first time is loaded here, on the GL's thread: reading goes on from it.
        if (_readResume >= 0) ReadMeshes(world, volume, camPos, pixelsAtUnit, _readResume, onReader: false);
        _batcher.Draw();
    }

    private void ReaderLoop()
    {
        while (true)
        {
            _readStart.Wait();
            if (_stopping) return;
            try
            {
                _readResume = ReadMeshes(_readWorld!, _readVolume, _readEye, _readPixelsAtUnit, 0, onReader: true);
            }
            catch (Exception e)
            {
                _readFault = e;
            }
            finally
            {
                _readDone = true;
            }
        }
    }

    /// <summary>
    /// Adds renderers from index <paramref name="from"/> on to the batcher. On the reader thread it stops at
    /// the first texture not loaded yet and returns that renderer's index; otherwise it returns -1.
    /// </summary>
    private int ReadMeshes(World world, in ViewVolume volume, Vec3 camPos, float pixelsAtUnit, int from, bool onReader)
    {
        IReadOnlyList<MeshRenderer> renderers = world.All<MeshRenderer>();
        for (int i = from; i < renderers.Count; i++)
        {
            MeshRenderer r = renderers[i];
            if (!r.isActiveAndEnabled) continue;
            int mesh = MeshOf(world, r.mesh);
            if (mesh < 0) continue;
            Vm.Engine.Material m = r.material;
            if (m is null) continue;
            Color4 c = m.DrawColor;
            if (c.a <= 0f) continue;
            if (!_textures.TryGetLoaded(m.mainTexture, out uint texture))
            {
                if (onReader) return i;
                texture = _textures.Get(world, m.mainTexture);
            }
            var key = new DrawGroupKey(texture, IsUnlit(m.shader), c.a < OpaqueAlpha);
            Node n = r.node;
            Vec3 position = n.position, scale = n.lossyScale;
            float largest = MathF.Max(MathF.Abs(scale.x), MathF.Max(MathF.Abs(scale.y), MathF.Abs(scale.z)));
            float radius = MeshLibrary.BoundingRadius(mesh) * largest;
            if (!volume.Sees(position, radius)) continue;
            int low = MeshLibrary.LowDetail(mesh);
            if (low != mesh)
            {
                float pixels = 2f * radius * pixelsAtUnit, distance = Vec3.Distance(position, camPos);
                if (largest * pixelsAtUnit < MicroWidthPixels * distance) mesh = MeshLibrary.MicroDetail(mesh);
                else if (pixels < TinyDetailPixels * distance) mesh = MeshLibrary.TinyDetail(mesh);
                else if (pixels < LowDetailPixels * distance) mesh = low;
            }
            _batcher.Add(key, _meshes.Data(mesh, key.Texture != 0), position, n.rotation, scale, PackColor(c), TexTransform(m));
        }
        return -1;
    }

    private int MeshOf(World world, string? name)
    {
        // Renderers made from one template share their name strings: skip the lookup for a repeat.
        if (name is not null && ReferenceEquals(name, _lastMeshName)) return _lastMesh;
        if (name is not null && _meshIndex.TryGetValue(name, out int index))
        {
            (_lastMeshName, _lastMesh) = (name, index);
            return index;
        }
        string key = name ?? "";
        if (_unknownMeshes.Add(key))
            world.log.Warning($"mesh '{key}' is not a built-in primitive; drawing a cube instead");
        return MeshLibrary.Primitive.Cube;
    }

    private static Vector4 TexTransform(Vm.Engine.Material m)
    {
        Vec2 o = m.mainTextureOffset, s = m.mainTextureScale;
        return o == Vec2.zero && s == Vec2.one ? IdentityTexTransform : new Vector4(o.x, o.y, s.x, s.y);
    }

    /// <summary>Content names its effect shaders freely; any name that says unlit, additive or particle draws without light.</summary>
    private bool IsUnlit(string? shader)
    {
        if (ReferenceEquals(shader, _lastShaderName)) return _lastUnlit;
        _lastShaderName = shader;
        _lastUnlit = shader is not null && (shader.Contains("Unlit", StringComparison.OrdinalIgnoreCase)
            || shader.Contains("Additive", StringComparison.OrdinalIgnoreCase)
            || shader.Contains("Particle", StringComparison.OrdinalIgnoreCase));
        return _lastUnlit;
    }

    private static Vector3 Rgb(Color4 c) => new(c.r, c.g, c.b);

    /// <summary>Alpha below this draws in the blended pass, after everything opaque.</summary>
    private const float OpaqueAlpha = 0.999f;

    /// <summary>RGBA bytes in memory order, as the vertex colour attribute reads them.</summary>
    private static uint PackColor(Color4 c) =>
        RoundByte(c.r) | (uint)RoundByte(c.g) << 8 | (uint)RoundByte(c.b) << 16 | (uint)RoundByte(c.a) << 24;

    private static byte RoundByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    internal static Color ToColor(Color4 c) => new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));

    private static byte ToByte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);

    public void Dispose()
    {
        _stopping = true;
        _readStart.Release();
        _batcher.Dispose();
        _quads.Dispose();
        _textures.Dispose();
        _shader.Dispose();
        _meshes.Dispose();
    }
}
