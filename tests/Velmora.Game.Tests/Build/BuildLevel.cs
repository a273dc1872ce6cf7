using System.Globalization;
using Vm.Engine;
using Vm.Engine.Hosting;
using Vm.Game.Build;
using Vm.Game.Units;

namespace Vm.Game.Tests.Build;

/// <summary>
/// The smallest level the build rules need: a camera looking straight down, a level controller with two
/// resources, a build manager and one 3 × 3 platform of 1.5 tiles at the origin, in a throwaway content folder.
/// Tower templates are "Towers/T{prefabID}", costing <see cref="TowerCost"/> to build.
/// </summary>
internal sealed class BuildLevel : IDisposable
{
    public static readonly int[] TowerCost = { 10, 5 };

    readonly ScratchContent content = new("build");
    public HeadlessHost Host = null!;

    public int gold = 100, crystal = 100;
    public int[] towerIDs = { 1, 3, 5 };
    public int[] disabledTowerIDs = Array.Empty<int>();
    public int[] unavailableTowerIDs = Array.Empty<int>();
    public int[] platformExcludedIDs = Array.Empty<int>();
    public string cursorIndicatorMode = "All";
    public float gridSize = 1.5f;
    /// <summary>Extra fields of the level controller, as JSON members, each with a leading comma.</summary>
    public string gameControlFields = "";
    /// <summary>Extra scene objects, as JSON objects, appended after the platform.</summary>
    public readonly List<string> extraObjects = new();

    public string Root => content.Root;

    public World World => Host.World;
    public BuildManager Manager => BuildManager.instance!;

    /// <summary>Writes the content and loads the scene; steps one frame so samples and indicators exist.</summary>
    public BuildLevel Load()
    {
        Write("Resources/DB_Velmora/ResourceDB.json", """
            { "object": { "name": "ResourceDB", "components": [ { "type": "ResourceDB", "rscList": [
              { "ID": 0, "name": "Gold", "value": 0 }, { "ID": 1, "name": "Crystal", "value": 0 } ] } ] } }
            """);
        var refs = string.Join(", ", towerIDs.Select(id => $"{{ \"template\": \"Towers/T{id}\" }}"));
        Write("Resources/DB_Velmora/TowerDB.json",
            $"{{ \"object\": {{ \"name\": \"TowerDB\", \"components\": [ {{ \"type\": \"TowerDB\", \"towerList\": [ {refs} ] }} ] }} }}");
        foreach (int id in towerIDs) Write($"Resources/Towers/T{id}.json", TowerJson(id, disabledTowerIDs.Contains(id)));
        // A turret tower needs a shoot object, or the level is refused when it loads.
        Write("Resources/Towers/Shot.json", """{ "object": { "name": "Shot", "components": [ { "component": "ShootObject", "type": "Effect" } ] } }""");
        Write("Resources/ScenePrefab/TileIndicator.json", """
            { "object": { "name": "TileIndicator", "layer": 2, "children": [
              { "name": "Quad", "components": [ { "type": "MeshRenderer", "mesh": "Plane" } ] } ] } }
            """);
        Write("Scenes/BuildTest.json", SceneJson());

        Host = new HeadlessHost(Root, gameAssemblies: typeof(BuildManager).Assembly);
        Assert.True(Host.LoadScene("BuildTest"), string.Join("\n", Host.Log.Lines));
        Host.Step();
        return this;
    }

    static string TowerJson(int id, bool disabled) => $$"""
        { "object": { "name": "T{{id}}", "layer": 29, "components": [
          { "type": "UnitTower", "prefabID": {{id}}, "unitName": "T{{id}}", "disableInBuildManager": {{(disabled ? "true" : "false")}},
            "stats": [ { "cost": [{{TowerCost[0]}}, {{TowerCost[1]}}], "buildDuration": 0.1, "shootObject": { "template": "Towers/Shot" } } ] },
          { "type": "BoxCollider", "center": [0, 1, 0], "size": [1, 2, 1] } ] } }
        """;

    string SceneJson()
    {
        string extra = extraObjects.Count == 0 ? "" : ",\n" + string.Join(",\n", extraObjects);
        return $$"""
        { "objects": [
          { "name": "Main Camera", "position": [0, 20, 0], "rotation": [90, 0, 0], "components": [ { "type": "Camera" } ] },
          { "name": "GameControl", "components": [
            { "type": "GameControl"{{gameControlFields}} },
            { "type": "ResourceManager", "rscList": [ { "ID": 0, "value": {{gold}} }, { "ID": 1, "value": {{crystal}} } ] } ] },
          { "name": "BuildManager", "components": [
            { "type": "BuildManager", "gridSize": {{F(gridSize)}}, "buildPlatforms": [ "Platform" ],
              "unavailableTowerIDList": [{{string.Join(", ", unavailableTowerIDs)}}], "cursorIndicatorMode": "{{cursorIndicatorMode}}",
              "indicatorBuildPoint": { "template": "ScenePrefab/TileIndicator" }, "indicatorCursor": { "template": "ScenePrefab/TileIndicator" } } ] },
          { "name": "Platform", "layer": 27, "scale": [4.5, 1, 4.5], "components": [
            { "type": "PlatformTD", "availableTowerIDList": [{{string.Join(", ", platformExcludedIDs)}}] },
            { "type": "BoxCollider", "size": [1, 0.02, 1] },
            { "type": "MeshRenderer", "mesh": "Plane" } ] }{{extra}}
        ] }
        """;
    }

    static string F(float v) => v.ToString(CultureInfo.InvariantCulture);

    void Write(string relative, string text) => content.Write(relative, text);

    /// <summary>The screen position of a world point, as the pointer would be over it.</summary>
    public Vec3 ScreenOf(Vec3 world) => Camera.Main(World)!.WorldToScreen(world);

    /// <summary>The point-mode path a player takes: check the tile under the pointer, then build.</summary>
    public string BuildAt(Vec3 tile, UnitTower tower)
    {
        _TileStatus status = BuildManager.CheckBuildPoint(ScreenOf(tile), -1, -1);
        if (status != _TileStatus.Available) return status.ToString();
        return BuildManager.BuildTower(tower);
    }

    public List<UnitTower> PlacedTowers()
    {
        var all = World.FindAll<UnitTower>();
        all.RemoveAll(t => t.IsSampleTower());
        return all;
    }

    public int[] Stock() => Vm.Game.Core.ResourceManager.GetResourceList().Select(r => r.value).ToArray();

    public void Dispose()
    {
        content.Dispose();
    }
}
