namespace Vm.Game.Core;

/// <summary>The physics layer of each kind of game object; masks are 1 shifted left by the layer number.</summary>
public static class LayerManager
{
    public static readonly int layerCreep = 31;
    public static readonly int layerCreepF = 30;
    public static readonly int layerTower = 29;
    public static readonly int layerShootObj = 28;
    public static readonly int layerPlatform = 27;
    public static readonly int layerTerrain = 26;

    const int UILayer = 5;

    public static int LayerCreep() => layerCreep;
    public static int LayerCreepF() => layerCreepF;
    public static int LayerTower() => layerTower;
    public static int LayerShootObject() => layerShootObj;
    public static int LayerPlatform() => layerPlatform;
    public static int LayerTerrain() => layerTerrain;
    public static int LayerUI() => UILayer;
}
