namespace Vm.Game.Data;

/// <summary>A resource kind; <see cref="value"/> is a stock (live, or a level's starting stock).</summary>
public class Rsc : VelmoraItem
{
    public int value = 0;

    public Rsc Clone() => new Rsc { ID = ID, name = name, icon = icon, value = value };

    /// <summary>Same kind of resource; the amount is not compared.</summary>
    public bool IsMatch(Rsc rsc) => rsc != null && rsc.ID == ID && rsc.name == name && rsc.icon == icon;
}
