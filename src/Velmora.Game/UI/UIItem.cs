using Vm.Engine;

namespace Vm.Game.UI;

/// <summary>A label with an image; kept with the widget records for content that names it.</summary>
public class UIItem
{
    public UIText? label;
    public UIImage? image;
}
