// Placeholder until the owner's version lands.
using Vm.Engine;

namespace Vm.Game.UI;

public class UIGameOverMenu : Component
{
    public static bool isOn = true;

    public static void Show(bool playerWon)
    {
        isOn = true;
    }
}
