namespace Vm.Game.Data;

public class ArmorType : DAType
{
    /// <summary>One damage factor per damage type; kept as designer data, no rule reads it yet.</summary>
    public List<float> modifiers = new();
}
