using Vm.Engine;
using Vm.Game.Core;

namespace Vm.Game.Build;

public partial class BuildManager
{
    /// <summary>Share of a tile's half-width that counts as "on the tile" for obstacle tests.</summary>
    const float ObstacleTileShare = 0.5f * 0.9f;

    /// <summary>Ratios this close to a whole number count as whole when telling odd tile counts from even.</summary>
    const float TileCountTolerance = 1e-3f;

    // Shared by the per-frame tile tests (the drag routine checks every frame), so they allocate nothing.
    readonly Collider[] overlapBuffer = new Collider[16];

    public static Color4 TintAvailable => new(0, 1, 0, 1);
    public static Color4 TintOccupied => new(1, 0, 0, 1);

    public const string TintProperty = "_TintColor";
    public const string MainTexProperty = "_MainTex";

    public static float GetGridSize() => _gridSize;

    public static BuildInfo? GetBuildInfo() => buildInfo;

    /// <summary>Forgets the build point and hides its indicator.</summary>
    public static void ClearBuildPoint()
    {
        buildInfo = null;
        ClearIndicator();
    }

    /// <summary>
    /// Fits one platform to the grid: drops stray disabled colliders, keeps only its yaw, scales it to a
    /// whole number of tiles (at least one each way) and, when asked, tiles its texture one repeat per tile.
    /// </summary>
    public void FormatPlatform(Node platformT)
    {
        ClearPlatformColliderRecursively(platformT);

        float yaw = platformT.rotation.eulerAngles.y;
        platformT.rotation = Quat.Euler(0, yaw, 0);

        float g = gridSize;
        Vec3 ws = Utility.GetWorldScale(platformT);
        // MathF.Round rounds halves to even: a ratio of exactly 2.5 gives two tiles.
        float nx = MathF.Max(1, MathF.Round(ws.x / g));
        float nz = MathF.Max(1, MathF.Round(ws.z / g));
        platformT.localScale = new Vec3(nx * g, 1, nz * g);

        if (AutoAdjustTextureToGrid)
        {
            MeshRenderer? ren = platformT.sceneObject.GetComponent<MeshRenderer>();
            if (ren != null)
            {
                Vec3 scaled = Utility.GetWorldScale(platformT);
                ren.material.SetTextureOffset(MainTexProperty, new Vec2(0.5f, 0.5f));
                ren.material.SetTextureScale(MainTexProperty, new Vec2(scaled.x / g, scaled.z / g));
            }
        }
    }

    /// <summary>
    /// Destroys the disabled colliders below t (not on t itself), deepest first; enabled ones stay,
    /// since a designer may keep a child collider as a deliberate obstacle.
    /// </summary>
    public static void ClearPlatformColliderRecursively(Node t)
    {
        for (int i = 0; i < t.childCount; i++)
        {
            Node child = t.GetChild(i);
            ClearPlatformColliderRecursively(child);
            var colliders = child.sceneObject.GetComponents<Collider>();
            for (int c = 0; c < colliders.Count; c++)
            {
                Collider col = colliders[c];
                if (!col.enabled && child.sceneObject.world != null) child.sceneObject.world.Destroy(col);
            }
        }
    }

    /// <summary>The centre of the tile of platformT that contains hitPos, in world space.</summary>
    public static Vec3 GetTilePos(Node platformT, Vec3 hitPos)
    {
        float g = _gridSize;
        Vec3 ws = Utility.GetWorldScale(platformT);
        Vec3 p = platformT.position;
        Quat rot = platformT.rotation;
        float yaw = rot.eulerAngles.y;

        // 1 for an odd number of tiles along an axis, 0 for an even number.
        float ox = TileParity(ws.x / g);
        float oz = TileParity(ws.z / g);

        // The distance is the straight 3D one, height included, as the grid has always measured it.
        Vec3 delta = hitPos - p;
        float d = delta.magnitude;
        float heading = MathF.Atan2(delta.x, delta.z) * MathUtil.Rad2Deg;
        float a = (heading - yaw) * MathUtil.Deg2Rad;
        float lx = d * MathF.Sin(a);
        float lz = d * MathF.Cos(a);

        float ex = lx == 0 ? 1 : MathF.Sign(lx);
        float ez = lz == 0 ? 1 : MathF.Sign(lz);

        float shiftX = (ox - 1) * ex * g / 2;
        float shiftZ = (oz - 1) * ez * g / 2;
        float tx = MathF.Round((lx + shiftX) / g);
        float tz = MathF.Round((lz + shiftZ) / g);

        // The 3D distance overshoots near an edge (a hit on the top face sits above the centre), which would put
        // the tile beyond the platform: keep the centre on the platform's outermost tiles.
        float maxX = (MathF.Max(1f, MathF.Round(ws.x / g)) - 1f) * g / 2f;
        float maxZ = (MathF.Max(1f, MathF.Round(ws.z / g)) - 1f) * g / 2f;
        var local = new Vec3(Math.Clamp(tx * g - shiftX, -maxX, maxX), 0, Math.Clamp(tz * g - shiftZ, -maxZ, maxZ));
        return p + rot * local;
    }

    static float TileParity(float tiles)
    {
        float whole = MathF.Round(tiles);
        if (MathF.Abs(tiles - whole) < TileCountTolerance) tiles = whole;
        return tiles % 2f;
    }

    /// <summary>
    /// Turns a screen position into a tile of a registered platform. footprint widens the obstacle test,
    /// ID is the prefab ID of the tower in hand (-1 for any). On Available the build point is stored.
    /// </summary>
    public static _TileStatus CheckBuildPoint(Vec3 pointer, int footprint, int ID)
    {
        BuildManager? bm = instance;
        if (!bm.IsAlive()) return _TileStatus.NoPlatform;
        return bm!._CheckBuildPoint(pointer, footprint, ID);
    }

    /// <summary>The obstacle radius around a tile centre; never smaller than the tile itself, so an occupied tile is refused.</summary>
    public static float ObstacleRadius(int footprint)
    {
        float g = _gridSize;
        return MathF.Max(g * footprint + g * ObstacleTileShare, g * ObstacleTileShare);
    }

    public _TileStatus _CheckBuildPoint(Vec3 pointer, int footprint, int ID)
    {
        ClearIndicator();

        int platformMask = 1 << LayerManager.LayerPlatform();
        int freeMask = ObstacleFreeMask();

        Camera? cam = Camera.Main(world);
        if (cam == null) return _TileStatus.NoPlatform;
        Ray ray = cam.ScreenPointToRay((Vec2)pointer);
        if (!Physics.Raycast(ray, out RayHit hit, float.PositiveInfinity, platformMask)) return _TileStatus.NoPlatform;

        PlatformTD? platform = FindPlatform(hit.node);
        if (platform != null)
        {
            if (ID >= 0 && !platform.availableTowerIDList.Contains(ID)) return _TileStatus.Unavailable;

            Vec3 c = GetTilePos(platform.thisT ?? platform.node, hit.point);
            if (Physics.OverlapSphere(c, ObstacleRadius(footprint), overlapBuffer, ~freeMask) > 0) return _TileStatus.Unavailable;

            // A drag checks every frame; the same tile again keeps its record rather than allocating a new one.
            if (buildInfo == null || buildInfo.platform != platform || buildInfo.position != c)
            {
                var info = new BuildInfo { position = c, platform = platform };
                List<int> ids = platform.availableTowerIDList;
                for (int i = 0; i < ids.Count; i++)
                {
                    int index = TowerIndexOf(ids[i]);
                    if (index >= 0) info.availableTowerIDList.Add(index);
                }
                buildInfo = info;
            }
        }

        if (buildInfo != null && cursorIndicatorMode != _CursorIndicatorMode.None)
        {
            if (indicatorBuildPoint.IsAlive())
            {
                indicatorBuildPointRen?.material.SetColor(TintProperty, TintAvailable);
                indicatorBuildPoint!.node.position = buildInfo.position;
                if (buildInfo.platform.IsAlive()) indicatorBuildPoint.node.rotation = buildInfo.platform!.node.rotation;
                indicatorBuildPoint.SetActive(true);
            }
            HideCursorIndicator();
        }
        return _TileStatus.Available;
    }

    /// <summary>Layers a tile may overlap without being occupied: platforms and, when the level has one, terrain.</summary>
    static int ObstacleFreeMask()
    {
        int mask = 1 << LayerManager.LayerPlatform();
        int terrain = LayerManager.LayerTerrain();
        if (terrain >= 0) mask |= 1 << terrain;
        return mask;
    }

    PlatformTD? FindPlatform(Node? hitNode)
    {
        if (hitNode == null) return null;
        for (int i = 0; i < buildPlatforms.Count; i++)
        {
            PlatformTD p = buildPlatforms[i];
            if (p.IsAlive() && p.thisT == hitNode) return p;
        }
        return null;
    }

    int TowerIndexOf(int prefabID)
    {
        for (int i = 0; i < towerList.Count; i++)
            if (towerList[i].IsAlive() && towerList[i].prefabID == prefabID) return i;
        return -1;
    }
}
