/*
 * Creates and drives the tile markers: one for the build point, one that follows the pointer and
 * shows whether its tile is free. CreateIndicators overwrites the authored template fields with
 * live instances, and later calls treat a field still holding a template as no indicator. The
 * static entry points go through the shared instance and do nothing when it is not alive. Hovering
 * runs from a camera ray to a platform, then to a tile position, an overlap test and a tint; while
 * buildInfo holds a build point, that path only hides the marker.
 */
using Vm.Engine;
using Vm.Game.Core;
using Vm.Game.Units;

namespace Vm.Game.Build;

public partial class BuildManager
{
    public const string BuildPointIndicatorName = "TileIndicator_BuildPoint";
    public const string CursorIndicatorName = "TileIndicator_Cursor";

    /// <summary>Replaces the authored indicator templates by hidden, tile-sized instances under this manager.</summary>
    void CreateIndicators()
    {
        // In this mode the fields keep their templates, so the isTemplate checks below turn the
        // other calls into no-ops.
        if (cursorIndicatorMode == _CursorIndicatorMode.None) return;
        if (indicatorBuildPoint != null)
            indicatorBuildPoint = CreateIndicator(indicatorBuildPoint, BuildPointIndicatorName, out indicatorBuildPointRen);
        if (indicatorCursor != null)
            indicatorCursor = CreateIndicator(indicatorCursor, CursorIndicatorName, out indicatorCursorRen);
    }

    SceneObject CreateIndicator(SceneObject template, string indicatorName, out MeshRenderer? ren)
    {
        SceneObject obj = world.Instantiate(template);
        // Init must have clamped gridSize by now: an authored 0.1 becomes 0.25, while 1.5 gives a
        // scale of (1.5, 1, 1.5).
        obj.node.localScale = new Vec3(gridSize, 1, gridSize);
        obj.node.SetParent(node);
        obj.SetActive(false);
        obj.name = indicatorName;

        // The marker's mesh sits on a child; with several, the last one is tinted.
        ren = null;
        for (int i = 0; i < obj.node.childCount; i++)
        {
            MeshRenderer? childRen = obj.node.GetChild(i).sceneObject.GetComponent<MeshRenderer>();
            if (childRen != null) ren = childRen;
        }
        return obj;
    }

    /// <summary>Hides the build-point indicator.</summary>
    public static void ClearIndicator()
    {
        BuildManager? bm = instance;
        if (!bm.IsAlive()) return;
        if (bm!.indicatorBuildPoint.IsAlive() && !bm.indicatorBuildPoint!.isTemplate) bm.indicatorBuildPoint.SetActive(false);
    }

    /// <summary>Moves the hover indicator to the tile under the pointer, green when free, red (or hidden) when occupied.</summary>
    public static void SetIndicator(Vec3 pointer)
    {
        BuildManager? bm = instance;
        if (!bm.IsAlive()) return;
        bm!._SetIndicator(pointer);
    }

    public void _SetIndicator(Vec3 pointer)
    {
        if (cursorIndicatorMode == _CursorIndicatorMode.None) return;
        if (buildInfo != null)
        {
            HideCursorIndicator();
            return;
        }

        Camera? cam = Camera.Main(world);
        if (cam == null)
        {
            HideCursorIndicator();
            return;
        }
        Ray ray = cam.ScreenPointToRay((Vec2)pointer);
        // Only the platform layer is tested, so towers or creeps in front do not stop the ray;
        // PlatformTD.Init puts platforms on that layer.
        if (!Physics.Raycast(ray, out RayHit hit, float.PositiveInfinity, 1 << LayerManager.LayerPlatform()))
        {
            HideCursorIndicator();
            return;
        }

        PlatformTD? platform = FindPlatform(hit.node);
        if (platform == null || !CursorIndicatorLive()) return;

        // thisT is null until the platform's Init has run, hence the fallback to its own node.
        Node platformT = platform.thisT ?? platform.node;
        Vec3 c = GetTilePos(platformT, hit.point);
        indicatorCursor!.node.position = c;
        indicatorCursor.node.rotation = platformT.rotation;

        // The inverted mask leaves out the obstacle-free layers, and any single remaining collider
        // makes the tile occupied. The radius scales with the clamped static grid size.
        bool occupied = Physics.OverlapSphere(c, _gridSize * ObstacleTileShare, overlapBuffer, ~ObstacleFreeMask()) > 0;
        if (!occupied)
        {
            indicatorCursor.SetActive(true);
            indicatorCursorRen?.material.SetColor(TintProperty, TintAvailable);
        }
        else if (cursorIndicatorMode == _CursorIndicatorMode.ValidOnly)
        {
            indicatorCursor.SetActive(false);
        }
        else
        {
            indicatorCursor.SetActive(true);
            indicatorCursorRen?.material.SetColor(TintProperty, TintOccupied);
        }
    }

    /// <summary>
    /// Being alive is not enough, since a template not yet replaced must not be moved or switched
    /// on.
    /// </summary>
    bool CursorIndicatorLive() => indicatorCursor.IsAlive() && !indicatorCursor!.isTemplate;

    public static void HideCursorIndicator()
    {
        BuildManager? bm = instance;
        if (!bm.IsAlive() || !bm!.CursorIndicatorLive()) return;
        bm.indicatorCursor!.SetActive(false);
    }

    /// <summary>Marks the tile of a tower the pointer rests on; the tint is left as it was.</summary>
    public static void ShowIndicator(UnitTower tower)
    {
        BuildManager? bm = instance;
        // No mode check is needed here: under None the cursor field still holds its template and
        // fails the last test.
        if (!bm.IsAlive() || !tower.IsAlive() || !bm!.CursorIndicatorLive()) return;
        bm.indicatorCursor!.node.SetPositionAndRotation(tower.node.position, tower.node.rotation);
        bm.indicatorCursor.SetActive(true);
    }

    /// <summary>The pointer left a tower.</summary>
    public static void HideIndicator() => HideCursorIndicator();
}
