namespace Vm.Bench;

/// <summary>
/// Performance scenarios, chosen by the first argument. Each prints its figures and asserts nothing.
/// Add a scenario by adding a row to <see cref="Scenarios"/>.
/// </summary>
internal static class Program
{
    private static readonly (string Name, string Help, Func<string[], int> Run)[] Scenarios =
    [
        ("physics", "spatial index against a plain scan: 5,000 moving colliders, overlaps and ray casts", PhysicsBench.Run),
        ("sim", "the stress scene headless: 300 towers and 500 to 10,000 live creeps, frame cost, allocation, collections", SimBench.Run),
        ("window", "the stress scene in the real window: 1,000 creeps, 300 towers, FPS (needs a display)", WindowBench.Run),
        ("draw", "lit meshes drawn grouped/instanced against one draw and tint change per mesh (needs a display)", DrawBench.Run),
        ("pair", "two builds' sim frames alternated in one process, both load orders: a fair A/B on a busy machine", PairBench.Run),
    ];

    public static int Main(string[] args)
    {
        if (args.Length > 0)
            foreach (var s in Scenarios)
                if (s.Name == args[0]) return s.Run(args[1..]);

        Console.Error.WriteLine(args.Length == 0 ? "bench: name a scenario" : $"bench: unknown scenario '{args[0]}'");
        foreach (var s in Scenarios) Console.Error.WriteLine($"  {s.Name,-10} {s.Help}");
        return 2;
    }
}
