using Vm.Engine;

namespace Vm.Game.Waves;

/// <summary>One creep template spawned a number of times at a fixed interval, after a delay, on one path.</summary>
public class SubWave
{
    public SceneObject? unit;
    public int count = 1;
    public float interval = 1;
    public float delay = 0;
    public PathTD? path;
    public float overrideHP = -1;
    public float overrideShield = -1;
    public float overrideMoveSpd = -1;
    public int overrideLifeCost = -1;
    public int overrideScoreCost = -1;
    public int[] overrideValue = Array.Empty<int>();
    public List<int> overrideValueMin = new();
    public List<int> overrideValueMax = new();
}
