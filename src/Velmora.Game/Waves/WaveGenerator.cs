// Placeholder until the owner's version lands.
namespace Vm.Game.Waves;

public class WaveGenerator
{
    public List<PathTD> pathList = new();

    public void CheckPathList() { }

    public Wave? Generate(int waveID) => null;
}
