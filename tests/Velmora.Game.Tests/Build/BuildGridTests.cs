using Vm.Engine;
using Vm.Engine.Hosting;
using Vm.Game.Build;

namespace Vm.Game.Tests.Build;

public sealed class BuildGridTests : IDisposable
{
    readonly string root = Path.Combine(Path.GetTempPath(), "vm-grid-" + Guid.NewGuid().ToString("N"));
    readonly HeadlessHost host;
    readonly BuildManager manager;

    public BuildGridTests()
    {
        Directory.CreateDirectory(Path.Combine(root, "Resources"));
        host = new HeadlessHost(root, gameAssemblies: typeof(BuildManager).Assembly);
        manager = host.World.CreateObject("BuildManager").AddComponent<BuildManager>();
        BuildManager._gridSize = manager.gridSize;
    }

    public void Dispose()
    {
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    Node Platform(Vec3 position, float yaw, float sx, float sz)
    {
        SceneObject o = host.World.CreateObject("Platform");
        o.node.position = position;
        o.node.rotation = Quat.Euler(0, yaw, 0);
        o.node.localScale = new Vec3(sx, 1, sz);
        return o.node;
    }

    static void Near(Vec3 expected, Vec3 actual)
    {
        Assert.True(Vec3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }

    [Theory]
    [InlineData(4.6f, 2.2f, 4.5f, 1.5f)]  // 3 × 1 tiles
    [InlineData(0.5f, 0.5f, 1.5f, 1.5f)]  // never fewer than one tile
    [InlineData(3.75f, 5.25f, 3f, 6f)]    // ratios 2.5 and 3.5 round to the even neighbour
    public void Platform_scales_to_whole_tiles(float sx, float sz, float ex, float ez)
    {
        Node p = Platform(Vec3.zero, 0, sx, sz);
        p.localScale = new Vec3(sx, 7, sz);

        manager.FormatPlatform(p);

        Near(new Vec3(ex, 1, ez), p.localScale);
    }

    [Fact]
    public void Formatting_keeps_only_the_yaw_and_tiles_the_texture_per_tile()
    {
        SceneObject parent = host.World.CreateObject("Holder");
        parent.node.localScale = new Vec3(2, 1, 2);
        Node p = Platform(Vec3.zero, 0, 1, 1);
        p.SetParent(parent.node, false);
        p.localScale = new Vec3(2.2f, 1, 1.4f);
        p.localRotation = Quat.Euler(10, 30, 5);
        MeshRenderer ren = p.sceneObject.AddComponent<MeshRenderer>();

        manager.FormatPlatform(p);

        // World scale 4.4 × 2.8 → 3 × 2 tiles; local 4.5 × 3 under the doubled parent.
        Near(new Vec3(4.5f, 1, 3f), p.localScale);
        Assert.True(Quat.Angle(Quat.Euler(0, 30, 0), p.rotation) < 0.01f);
        Assert.Equal(new Vec2(0.5f, 0.5f), ren.material.mainTextureOffset);
        Assert.Equal(new Vec2(6f, 4f), ren.material.mainTextureScale);
    }

    [Fact]
    public void Formatting_destroys_only_disabled_colliders_below_the_platform()
    {
        Node p = Platform(Vec3.zero, 0, 3, 3);
        BoxCollider own = p.sceneObject.AddComponent<BoxCollider>();
        own.enabled = false;
        SceneObject child = host.World.CreateObject("Child");
        child.node.SetParent(p);
        BoxCollider enabledChild = child.AddComponent<BoxCollider>();
        SceneObject grandChild = host.World.CreateObject("GrandChild");
        grandChild.node.SetParent(child.node);
        BoxCollider disabledGrandChild = grandChild.AddComponent<BoxCollider>();
        disabledGrandChild.enabled = false;

        manager.FormatPlatform(p);
        host.Step();

        Assert.True(own.IsAlive());
        Assert.True(enabledChild.IsAlive());
        Assert.False(disabledGrandChild.IsAlive());
    }

    [Fact]
    public void Grid_size_below_a_quarter_is_raised_to_it()
    {
        manager.gridSize = 0.1f;

        manager.Init();

        Assert.Equal(0.25f, manager.gridSize);
        Assert.Equal(0.25f, BuildManager.GetGridSize());
    }

    // Platform at (px, 0, pz) turned by yaw, of tilesX × tilesZ tiles of 1.5; a hit, and the tile centre it snaps to.
    [Theory]
    [InlineData(0, 0, 0, 3, 3, 1.0f, -2.0f, 1.5f, -1.5f)]
    [InlineData(0, 0, 0, 3, 3, 0.7f, 0.7f, 0f, 0f)]
    [InlineData(0, 0, 0, 2, 2, 0.2f, 0.9f, 0.75f, 0.75f)]
    [InlineData(0, 0, 0, 2, 2, -0.1f, -0.1f, -0.75f, -0.75f)]
    // A point past the edge still gives the platform's outermost tile, never one beside it.
    [InlineData(0, 0, 0, 2, 3, 1.6f, 2.0f, 0.75f, 1.5f)]
    [InlineData(10, 5, 0, 4, 1, 11.0f, 5.2f, 10.75f, 5f)]
    [InlineData(10, 5, 0, 4, 1, 12.6f, 4.6f, 12.25f, 5f)]
    // Turned 90°: the 2 × 1 platform's long side runs along world z, so x snaps to whole tiles and z to half tiles.
    [InlineData(10, 5, 90, 2, 1, 10.3f, 4.8f, 10f, 4.25f)]
    [InlineData(0, 0, 90, 2, 2, 0.2f, 0.9f, 0.75f, 0.75f)]
    [InlineData(0, 0, 45, 3, 3, 1.0f, 1.0f, 1.06066f, 1.06066f)]
    public void Hit_snaps_to_its_tile_centre(float px, float pz, float yaw, int tilesX, int tilesZ, float hx, float hz, float ex, float ez)
    {
        Node p = Platform(new Vec3(px, 0, pz), yaw, tilesX * 1.5f, tilesZ * 1.5f);

        Vec3 c = BuildManager.GetTilePos(p, new Vec3(hx, 0, hz));

        Near(new Vec3(ex, 0, ez), c);
    }

    [Fact]
    public void A_hit_on_the_top_face_at_the_edge_stays_on_the_platform()
    {
        // The top face stands above the platform's centre, so the straight 3D distance to an edge hit is longer
        // than the horizontal one and would round to the tile beyond the edge.
        Node p = Platform(Vec3.zero, 0, 3f, 3f);

        Vec3 c = BuildManager.GetTilePos(p, new Vec3(1.45f, 0.5f, 0.1f));

        Near(new Vec3(0.75f, 0, 0.75f), c);
    }

    [Theory]
    [InlineData(0.3f, 0.2f)]
    [InlineData(-1.9f, 0.6f)]
    [InlineData(2.4f, -2.0f)]
    [InlineData(-0.4f, -3.1f)]
    public void A_turned_platform_snaps_like_the_unturned_one_turned(float lx, float lz)
    {
        Vec3 at = new(4, 0, -2);
        Quat turn = Quat.Euler(0, 90, 0);
        Node straight = Platform(at, 0, 3, 4.5f);
        Node turned = Platform(at, 90, 3, 4.5f);
        var local = new Vec3(lx, 0, lz);

        Vec3 expected = at + turn * (BuildManager.GetTilePos(straight, at + local) - at);

        Near(expected, BuildManager.GetTilePos(turned, at + turn * local));
    }
}
