namespace Vm.Game.Waves;

/// <summary>A list of subwaves that start together, with the rewards for clearing them.</summary>
public class Wave
{
    public int waveID = -1;
    public List<SubWave> subWaveList = new();
    public int lifeGain = 0;
    public int energyGain = 0;
    public int scoreGain = 100;
    public List<int> rscGainList = new();
    public int activeUnitCount = 0;
    public bool spawned = false;
    public bool cleared = false;
    public float duration = 10;
    public int subWaveSpawnedCount = 0;

    /// <summary>Seconds the wave needs to spawn completely; 0 without subwaves.</summary>
    public float CalculateSpawnDuration()
    {
        if (subWaveList.Count == 0) return 0;
        float d = float.NegativeInfinity;
        for (int i = 0; i < subWaveList.Count; i++)
        {
            SubWave s = subWaveList[i];
            d = MathF.Max(d, s.delay + s.interval * (s.count - 1));
        }
        return d;
    }
}
