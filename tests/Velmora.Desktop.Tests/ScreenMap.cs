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
            BoxCollider? box = platform.sceneObject.GetComponent<BoxCollider>();
            Vec3 extent = Vec3.Scale(t.lossyScale, box?.size ?? Vec3.one) * 0.5f;
            for (float x = -extent.x + g * 0.5f; x < extent.x; x += g)
                for (float z = -extent.z + g * 0.5f; z < extent.z; z += g)
                {
                    Vec3? tile = TileAt(cam, t.position + t.rotation * new Vec3(x, 0, z));
                    // Keep tiles whose own centre picks them again, so a press at the centre lands on the same tile.
                    if (tile is null || TileAt(cam, tile.Value) is not Vec3 again || Vec3.Distance(again, tile.Value) > 1e-3f) continue;
                    bool known = false;
                    foreach (Vec3 k in tiles) known |= Vec3.Distance(k, tile.Value) < g * 0.5f;
                    if (!known) tiles.Add(tile.Value);
                }
        }
        Vec2 middle = new(Width / 2f, Height / 2f);
        tiles.Sort((a, b) => Vec2.Distance((Vec2)cam.WorldToScreen(a), middle).CompareTo(Vec2.Distance((Vec2)cam.WorldToScreen(b), middle)));
        return tiles;
    }

    static Vec3? TileAt(Camera cam, Vec3 world)
    {
        Vec3 s = cam.WorldToScreen(world);
        _TileStatus status = BuildManager.CheckBuildPoint(new Vec3(s.x, s.y, 0), -1, -1);
        Vec3? tile = status == _TileStatus.Available ? BuildManager.GetBuildInfo()!.position : null;
        BuildManager.ClearBuildPoint();
        return tile;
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
