namespace Vm.Game.Data;

/// <summary>Common base of damage and armour types.</summary>
public class DAType : VelmoraItem
{
    public string desp = "";
}
