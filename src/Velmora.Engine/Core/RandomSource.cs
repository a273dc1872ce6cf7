namespace Vm.Engine;

/// <summary>
/// The one uniform random source. Float ranges include both ends; integer ranges exclude the maximum
/// (and give the minimum when the two are equal); a chance succeeds when the draw is strictly below it.
/// </summary>
public sealed class RandomSource
{
    Random rng;

    public RandomSource(int seed) { Seed = seed; rng = new Random(seed); }

    public int Seed { get; private set; }

    public void Reseed(int seed) { Seed = seed; rng = new Random(seed); }

    /// <summary>A float in [0, 1], both ends included.</summary>
    public float Value() => (float)(rng.Next(0, (1 << 24) + 1) / (double)(1 << 24));

    public float Range(float min, float max) => min + (max - min) * Value();

    public int Range(int min, int max) => max <= min ? min : rng.Next(min, max);

    public bool Chance(float chance) => Value() < chance;
}
