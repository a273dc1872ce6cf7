using Vm.Engine;

namespace Vm.Game.Waves;

/// <summary>A value that rises linearly with the wave number, scattered by a random factor and clamped to a range.</summary>
public class ProceduralVariable
{
    public float startValue = 5;
    public float incMultiplier = 1;
    /// <summary>Relative scatter: the value is multiplied by a factor drawn from [1 − dev, 1 + dev].</summary>
    public float devMultiplier = 0.2f;
    public float minValue = 1;
    public float maxValue = 50;

    public ProceduralVariable() { }

    public ProceduralVariable(float start, float max)
    {
        startValue = start;
        maxValue = max;
    }

    /// <summary>clamp((start + inc × waveID) × (1 + u), min, max), u drawn afresh from [−dev, +dev] on every call.</summary>
    public float GetValueAtWave(int waveID)
    {
        float u = World.Current.random.Range(-devMultiplier, devMultiplier);
        float value = (startValue + incMultiplier * waveID) * (1 + u);
        // Written out rather than Math.Clamp, which throws when a designer sets min above max.
        return MathF.Min(MathF.Max(value, minValue), maxValue);
    }
}
