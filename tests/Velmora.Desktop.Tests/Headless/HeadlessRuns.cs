namespace Vm.Desktop.Tests.Headless;

/// <summary>
/// In-process headless runs share the game's static signals and the current world, so they must not run side by side.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class HeadlessRuns
{
    public const string Name = "Headless runs";
}
