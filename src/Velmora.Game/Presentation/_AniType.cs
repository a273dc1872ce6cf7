namespace Vm.Game.Presentation;

/// <summary>How a creep's model is animated.</summary>
public enum _AniType
{
    None = 0,
    /// <summary>A state-graph animator whose placeholder clips are replaced by the creep's own.</summary>
    Graph = 1,
    /// <summary>A clip player with the creep's clips on fixed layers and wrap modes.</summary>
    Legacy = 2,
}
