namespace Vm.Bench;

/// <summary>Draw throughput of the desktop renderer; filled in once the renderer exists.</summary>
internal static class DrawBench
{
    public static int Run(string[] args)
    {
        Console.Error.WriteLine("draw: the renderer is not built yet");
        return 1;
    }
}
