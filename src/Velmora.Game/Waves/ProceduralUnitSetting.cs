using Vm.Engine;

namespace Vm.Game.Waves;

/// <summary>One creep type the wave generator may use, from wave <see cref="minWave"/> on, with its growing stats.</summary>
public class ProceduralUnitSetting
{
    /// <summary>The creep template (carries a UnitCreep).</summary>
    public SceneObject? unit;
    /// <summary>Authored; the generator does not read it, so every setting takes part.</summary>
    public bool enabled = true;
    /// <summary>First wave number (1-based) on which this type may be used.</summary>
    public int minWave = 0;
    public ProceduralVariable HP = new(1, 50);
    public ProceduralVariable shield = new(0, 25);
    public ProceduralVariable speed = new(1, 6);
    /// <summary>Seconds between spawns.</summary>
    public ProceduralVariable interval = new(1, 6);
}
