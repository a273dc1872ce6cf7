using Raylib_cs;

namespace Vm.Desktop;

/// <summary>
/// The native window: opens it, runs the frame loop at 60 FPS, saves the requested screenshot
/// and closes everything it opened.
/// </summary>
internal sealed class DesktopWindow
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;
    // The HUD is laid out in fixed pixels: below this its top bar's groups run into each other.
    public const int MinWidth = 800;
    public const int MinHeight = 600;
    // Share of a screen smaller than the default window that the window takes, leaving room for the desktop's bars.
    private const float SmallScreenShare = 0.9f;
    public const int TargetFps = 60;
    public const string Title = "Velmora";
    public const TraceLogLevel RaylibLogLevel = TraceLogLevel.Warning;

    private readonly LaunchOptions _options;
    private readonly string _contentRoot;
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);

    public DesktopWindow(LaunchOptions options, string contentRoot)
    {
        _options = options;
        _contentRoot = contentRoot;
    }

    public int Run()
    {
        Raylib.SetTraceLogLevel(RaylibLogLevel);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(DefaultWidth, DefaultHeight, Title);
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine($"{CommandLine.ProgramName}: could not open a window (OpenGL 3.3 is needed)");
            return ExitCodes.Failure;
        }
        FitSmallScreen();
        Raylib.SetWindowMinSize(MinWidth, MinHeight);
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(TargetFps);

        int exit = ExitCodes.Ok;
        using (var audio = new AudioDevice())
        using (var fonts = new FontSet())
        using (var game = new GameRuntime(_contentRoot, fonts, audio.IsReady))
        {
            game.LoadFirstScene(_options.Scene);
            int frame = 0;
            while (!Raylib.WindowShouldClose() && !game.World.QuitRequested)
            {
                frame++;
                bool last = _options.Frames is int n && frame >= n;
                Guarded(game, FramePart.Update);
                Raylib.BeginDrawing();
                Guarded(game, FramePart.Draw);
                if (last && _options.Screenshot is string file && !SaveScreenshot(file))
                    exit = ExitCodes.Failure;
                Raylib.EndDrawing();
                Guarded(game, FramePart.End);
                if (last) break;
            }
        }
        Raylib.CloseWindow();
        return exit;
    }

    /// <summary>
    /// On a screen smaller than the default window (a netbook, a small virtual machine) the window would open with
    /// its right and bottom edges, and the HUD's pause button and tower bar, off the screen: it takes most of the
    /// screen instead, centred, though not less than the minimum size while the screen holds that.
    /// </summary>
    private static void FitSmallScreen()
    {
        int monitor = Raylib.GetCurrentMonitor();
        int screenW = Raylib.GetMonitorWidth(monitor), screenH = Raylib.GetMonitorHeight(monitor);
        if (screenW <= 0 || screenH <= 0 || (screenW >= DefaultWidth && screenH >= DefaultHeight)) return;
        int w = Fit(screenW, DefaultWidth, MinWidth), h = Fit(screenH, DefaultHeight, MinHeight);
        Raylib.SetWindowSize(w, h);
        Raylib.SetWindowPosition((screenW - w) / 2, (screenH - h) / 2);
    }

    // One side of the window: the default where the screen holds it, else most of the screen but not below the minimum.
    private static int Fit(int screen, int preferred, int min) =>
        screen >= preferred ? preferred : Math.Min(screen, Math.Max(min, (int)(screen * SmallScreenShare)));

    /// <summary>
    /// A fault in one frame must not close the window: it is logged (once per kind of fault) and the next frame runs.
    /// </summary>
    private void Guarded(GameRuntime game, FramePart part)
    {
        try
        {
            switch (part)
            {
                case FramePart.Update: game.Update(Raylib.GetFrameTime()); break;
                case FramePart.Draw: game.Draw(); break;
                default: game.EndFrame(); break;
            }
        }
        catch (Exception e)
        {
            if (_reported.Add(e.GetType().FullName + e.Message))
                game.World.log.Warning($"frame failed: {e.GetType().Name}: {e.Message}");
        }
    }

    /// <summary>
    /// Reads the frame just drawn, before it is swapped away. The 2D batch is flushed first,
    /// otherwise its last shapes and text would be missing from the image.
    /// </summary>
    private static bool SaveScreenshot(string file)
    {
        Rlgl.DrawRenderBatchActive();
        Image image = Raylib.LoadImageFromScreen();
        try
        {
            string? dir = Path.GetDirectoryName(Path.GetFullPath(file));
            if (dir is not null) Directory.CreateDirectory(dir);
            if (!Raylib.ExportImage(image, file))
            {
                Console.Error.WriteLine($"{CommandLine.ProgramName}: could not write screenshot '{file}'");
                return false;
            }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"{CommandLine.ProgramName}: could not write screenshot '{file}': {e.Message}");
            return false;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private enum FramePart { Update, Draw, End }
}
