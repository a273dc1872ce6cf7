namespace Vm.Desktop;

/// <summary>What the command line asked the program to do. Unset values keep their defaults.</summary>
internal sealed class LaunchOptions
{
    /// <summary>Scene to open by name (from content/Scenes/); null opens the default scene.</summary>
    public string? Scene { get; set; }

    /// <summary>Draw this many frames and exit; null runs until the window closes.</summary>
    public int? Frames { get; set; }

    /// <summary>PNG file that receives the last drawn frame (needs <see cref="Frames"/>).</summary>
    public string? Screenshot { get; set; }

    /// <summary>Print the option list and exit.</summary>
    public bool Help { get; set; }
}
