using System.Reflection;

namespace Vm.Engine.Hosting;

/// <summary>
/// Runs a world without a window: loads scenes, steps frames with a chosen delta, scripts the pointer and keys,
/// and exposes the log. Tests, the headless command and the benchmarks all play through it.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public const float DefaultDelta = 1f / 60f;

    public HeadlessHost(string? contentRoot = null, int seed = 0, int width = 1280, int height = 720, bool echoLog = false, params Assembly[] gameAssemblies)
    {
        foreach (var a in gameAssemblies) Assets.Types.Register(a);
        var log = new Log { Output = echoLog ? Console.Error : null };
        World = new World(contentRoot ?? FindContentRoot(), log, seed);
        World.screen.Resize(width, height);
    }

    public World World { get; }
    public Log Log => World.log;
    public InputState Input => World.input;
    public FrameClock Clock => World.clock;

    /// <summary>The content folder: the nearest "content" directory at or above the running assembly.</summary>
    public static string FindContentRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var c = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(Path.Combine(c, "Scenes")) || Directory.Exists(Path.Combine(c, "Resources"))) return c;
        }
        throw new InvalidOperationException("no content folder found above " + AppContext.BaseDirectory);
    }

    /// <summary>Loads a scene now (between frames); false with the error in the log when it cannot be loaded.</summary>
    public bool LoadScene(string name) => World.LoadSceneNow(name);

    public void Step(float delta = DefaultDelta) => World.Step(delta);

    public void StepFrames(int frames, float delta = DefaultDelta)
    {
        for (int i = 0; i < frames; i++) World.Step(delta);
    }

    /// <summary>Steps frames of <paramref name="delta"/> real seconds until <paramref name="seconds"/> have passed.</summary>
    public void StepSeconds(float seconds, float delta = DefaultDelta)
    {
        int frames = (int)Math.Ceiling(seconds / delta - 1e-6);
        StepFrames(frames, delta);
    }

    /// <summary>Steps until the condition holds or the frame budget runs out; true when it held.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 60 * 600, float delta = DefaultDelta)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            World.Step(delta);
        }
        return condition();
    }

    /// <summary>Destroys every object of the world, so its components unsubscribe from static signals.</summary>
    public void Dispose() => World.Shutdown();

    public void MovePointer(Vec2 screen) => Input.SetPointer(screen);

    /// <summary>Presses and releases a button over two frames at a screen point.</summary>
    public void Click(Vec2 screen, int button = 0)
    {
        Input.SetPointer(screen);
        Input.SetButton(button, true);
        Step();
        Input.SetButton(button, false);
        Step();
    }
}
