using Vm.Engine;
using Vm.Engine.Hosting;
using Vm.Game.Build;
using Vm.Game.Core;
using Vm.Game.UI;
using Vm.Game.Units;

namespace Vm.Desktop.Tests;

/// <summary>
/// Where things are in the window: the same scene played headless at the window's size gives the screen
/// positions of widgets, tiles and towers, turned into the window's top-left pixels for xdotool.
/// </summary>
internal sealed class ScreenMap : IDisposable
{
    public const int Width = 1280, Height = 720;

    public HeadlessHost Host { get; }
    public World World => Host.World;

    public ScreenMap(string scene)
    {
        Host = new HeadlessHost(Path.Combine(GameProcess.RepoRoot(), "content"), width: Width, height: Height,
            gameAssemblies: typeof(GameControl).Assembly);
        Assert.True(Host.LoadScene(scene), Host.World.LastSceneError);
        Host.StepFrames(3);
    }

    public static (int X, int Y) Window(Vec2 engine) => ((int)MathF.Round(engine.x), (int)MathF.Round(Height - engine.y));

    public static (int X, int Y) Window(Vec3 engine) => Window(new Vec2(engine.x, engine.y));

    /// <summary>The window pixel at the centre of the widget object whose path from its screen ends with <paramref name="pathEnd"/>.</summary>
    public (int X, int Y) Widget(string pathEnd)
    {
        SceneObject o = Find(pathEnd) ?? throw new InvalidOperationException($"no object '{pathEnd}' in {World.ActiveSceneName}");
        Host.Step();
        UIRect rect = o.GetComponent<UIRect>() ?? throw new InvalidOperationException($"'{pathEnd}' has no rectangle");
        return Window(rect.screenCenter);
    }

    public SceneObject? Find(string pathEnd, bool includeInactive = true)
    {
        var stack = new Stack<Node>();
        foreach (SceneObject r in World.Roots) stack.Push(r.node);
        while (stack.Count > 0)
        {
            Node n = stack.Pop();
            if (PathOf(n).EndsWith(pathEnd, StringComparison.Ordinal) && (includeInactive || n.sceneObject.activeInHierarchy)) return n.sceneObject;
            foreach (Node c in n.Children) stack.Push(c);
        }
        return null;
    }

    static string PathOf(Node n) => n.parent is null ? n.sceneObject.name : PathOf(n.parent) + "/" + n.sceneObject.name;

    public (int X, int Y) OfWorld(Vec3 p) => Window(Camera.Main(World)!.WorldToScreen(p));

    /// <summary>Free tiles of the level's platforms that are clear of every widget, nearest the screen's middle first.</summary>
    public List<Vec3> FreeTiles()
    {
        var tiles = new List<Vec3>();
        Camera cam = Camera.Main(World)!;
        float g = BuildManager.GetGridSize();
        foreach (PlatformTD platform in BuildManager.instance!.buildPlatforms)
        {
            Node t = platform.node;
            Vec3 size = t.lossyScale;
            for (float x = -size.x * 5; x < size.x * 5; x += g * 0.5f)
                for (float z = -size.z * 5; z < size.z * 5; z += g * 0.5f)
                {
                    Vec3 s = cam.WorldToScreen(t.position + t.rotation * new Vec3(x, 0, z));
                    if (BuildManager.CheckBuildPoint(new Vec3(s.x, s.y, 0), -1, -1) != _TileStatus.Available) continue;
                    Vec3 tile = BuildManager.GetBuildInfo()!.position;
                    BuildManager.ClearBuildPoint();
                    // A point on a platform's very edge snaps to a tile beyond it; keep only tiles that a click on
                    // their own centre finds again.
                    Vec3 own = cam.WorldToScreen(tile);
                    bool same = BuildManager.CheckBuildPoint(new Vec3(own.x, own.y, 0), -1, -1) == _TileStatus.Available
                        && Vec3.Distance(BuildManager.GetBuildInfo()!.position, tile) < g * 0.1f;
                    BuildManager.ClearBuildPoint();
                    if (!same) continue;
                    bool known = false;
                    foreach (Vec3 k in tiles) known |= Vec3.Distance(k, tile) < g * 0.5f;
                    if (!known) tiles.Add(tile);
                }
        }
        BuildManager.ClearBuildPoint();
        Vec2 middle = new(Width / 2f, Height / 2f);
        tiles.Sort((a, b) => Vec2.Distance((Vec2)cam.WorldToScreen(a), middle).CompareTo(Vec2.Distance((Vec2)cam.WorldToScreen(b), middle)));
        return tiles;
    }

    /// <summary>The window pixel of pie button <paramref name="k"/> of <paramref name="count"/> opened at a tile.</summary>
    public (int X, int Y) PieButton(Vec3 tile, int k, int count)
    {
        Vec3 centre = Camera.Main(World)!.WorldToScreen(tile);
        return Window(UIBuildButton.GetPieMenuPos(count, centre, 120, 45)[k]);
    }

    public int TowerCount() => BuildManager.instance!.GetTowerListCount();

    public UnitTower? PrePlacedTower() => World.FindAll<UnitTower>().FirstOrDefault(t => !t.IsSampleTower());

    public void Dispose() => Host.Dispose();
}
