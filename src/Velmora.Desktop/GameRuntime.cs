using Raylib_cs;
using Vm.Desktop.Audio;
using Vm.Desktop.Rendering;
using Vm.Engine;

namespace Vm.Desktop;

/// <summary>
/// The engine world as the window runs it: raylib input in, one engine frame, the scene and the
/// widgets drawn, end of frame. Scene load failures are shown in the window for a while.
/// </summary>
internal sealed class GameRuntime : IDisposable
{
    /// <summary>The level-select menu the game opens on.</summary>
    public const string DefaultScene = "MainMenu";

    private const float MessageSeconds = 8f;
    private const float MessageSize = 20f;

    private readonly World _world;
    private readonly FontSet _fonts;
    private readonly SceneRenderer _scene = new();
    private readonly UiRenderer _ui;
    private readonly RaylibAudioBackend _audio;
    private string? _message;
    private float _messageTime;

    public GameRuntime(string contentRoot, FontSet fonts, bool soundDevice)
    {
        _fonts = fonts;
        Assets.Types.Register(typeof(Vm.Game.Core.GameControl).Assembly);
        _world = new World(contentRoot);
        _world.screen.Resize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        _audio = new RaylibAudioBackend(soundDevice);
        AudioSystem.Of(_world).backend = _audio;
        _ui = new UiRenderer(fonts);
        _world.SceneLoadFailed += (name, error) => Show($"scene '{name}' could not be loaded: {error}");
    }

    public World World => _world;
    public SceneRenderer Scene => _scene;

    /// <summary>Loads the first scene; when the one asked for fails (its error stays on screen), falls back to the menu.</summary>
    public void LoadFirstScene(string? requested)
    {
        string first = requested ?? DefaultScene;
        if (_world.LoadSceneNow(first)) return;
        if (first != DefaultScene && _world.assets.SceneExists(DefaultScene)) _world.LoadSceneNow(DefaultScene);
    }

    /// <summary>Input and the engine's frame, up to (not including) drawing.</summary>
    public void Update(float deltaSeconds)
    {
        _world.screen.Resize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        RaylibInput.Read(_world.input, _world.screen.height);
        _world.RunFrame(deltaSeconds);
        if (_message is not null && (_messageTime -= deltaSeconds) <= 0f) _message = null;
    }

    /// <summary>The scene, then widgets, then any message on top. Call between BeginDrawing and EndDrawing.</summary>
    public void Draw()
    {
        _scene.Draw(_world);
        DrawOverlay();
    }

    /// <summary>Widgets, then any message on top: the part of <see cref="Draw"/> after the 3D scene.</summary>
    public void DrawOverlay()
    {
        _ui.Draw(_world);
        if (_message is not null) DrawMessage(_message);
    }

    /// <summary>Destructions and any scene load asked for during the frame.</summary>
    public void EndFrame() => _world.EndFrame();

    private void Show(string message)
    {
        // Content errors can be long: keep what fits the window, once, rather than measuring every frame.
        float room = Raylib.GetScreenWidth() - 60f;
        string text = message.Replace('\n', ' ');
        if (_fonts.Measure(text, MessageSize).X > room)
        {
            while (text.Length > 1 && _fonts.Measure(text + "...", MessageSize).X > room) text = text[..^1];
            text += "...";
        }
        _message = text;
        _messageTime = MessageSeconds;
    }

    private void DrawMessage(string text)
    {
        var size = _fonts.Measure(text, MessageSize);
        float pad = 10f;
        float w = Math.Min(size.X + pad * 2, Raylib.GetScreenWidth());
        float x = (Raylib.GetScreenWidth() - w) / 2f, y = 16f;
        Raylib.DrawRectangleRec(new Rectangle(x, y, w, size.Y + pad * 2), new Color(120, 20, 20, 220));
        _fonts.Draw(text, x + pad, y + pad, MessageSize, Color.RayWhite);
    }

    public void Dispose()
    {
        _ui.Dispose();
        _scene.Dispose();
        _audio.Dispose();
    }
}
