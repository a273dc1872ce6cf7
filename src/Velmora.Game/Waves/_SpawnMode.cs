namespace Vm.Game.Waves;

/// <summary>How the spawn manager starts the next wave.</summary>
public enum _SpawnMode
{
    Continous = 0,
    WaveCleared = 1,
    Round = 2,
}
