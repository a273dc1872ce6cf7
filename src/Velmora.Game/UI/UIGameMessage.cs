// Placeholder until the owner's version lands.
using Vm.Engine;

namespace Vm.Game.UI;

public class UIGameMessage : Component
{
    public static UIGameMessage? instance;

    public static void DisplayMessage(string msg)
    {
        if (instance.IsAlive()) instance!.Log.Info(msg);
        else World.Current?.log.Info(msg);
    }
}
