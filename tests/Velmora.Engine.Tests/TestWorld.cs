using Vm.Engine;

namespace Vm.Engine.Tests;

/// <summary>A world over a throwaway content folder, with small helpers to build objects in code.</summary>
internal sealed class TestWorld : IDisposable
{
    public readonly string Root;
    public readonly World World;

    public TestWorld()
    {
        Root = Path.Combine(Path.GetTempPath(), "vm-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(Root, "Resources"));
        Directory.CreateDirectory(Path.Combine(Root, "Scenes"));
        World = new World(Root, new Log { Output = null });
        Assets.Types.Register(typeof(TestWorld).Assembly);
    }

    public void WriteFile(string relative, string text)
    {
        var p = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(p)!);
        File.WriteAllText(p, text);
    }

    public void Step(int frames = 1, float dt = 1f / 60f) { for (int i = 0; i < frames; i++) World.Step(dt); }

    public void Dispose() { try { Directory.Delete(Root, true); } catch (IOException) { } }
}
