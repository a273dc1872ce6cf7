namespace Vm.Desktop.Tests;

/// <summary>
/// Tests that open windows share one X display with one pointer and one keyboard focus, and a new
/// window opens on top of the others: they run one at a time so no click lands in another test's window.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class DisplayCollection
{
    public const string Name = "Display";
}
