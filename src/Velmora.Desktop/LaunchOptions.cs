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

    /// <summary>Play <see cref="Level"/> without a window and print a summary line.</summary>
    public bool Headless { get; set; }

    /// <summary>Headless: the level (scene name) to play.</summary>
    public string? Level { get; set; }

    /// <summary>Headless: random seed; null means 0.</summary>
    public int? Seed { get; set; }

    /// <summary>Headless: plan file of timed player actions.</summary>
    public string? Plan { get; set; }

    /// <summary>Headless: simulated seconds before giving up; null means one hour.</summary>
    public double? MaxSeconds { get; set; }

    /// <summary>Headless: time scale; null means 1.</summary>
    public float? Speed { get; set; }

    /// <summary>Soak: how many seeded games to play on each level; null when not soaking.</summary>
    public int? Soak { get; set; }

    /// <summary>Soak: folder that receives each game's generated plan.</summary>
    public string? SavePlans { get; set; }
}
