namespace Vm.Game.Data;

/// <summary>Base of every database item: an identifier within its database, a display name and an icon.</summary>
public class VelmoraItem
{
    public int ID = 0;
    public string name = "";
    /// <summary>Resource path of the icon texture, or "" when the item has none.</summary>
    public string icon = "";
}
