using Vm.Engine;

namespace Vm.Game.UI;

/// <summary>Base record of our widget wrappers: the widget's root object and its node.</summary>
public class UIObject
{
    public SceneObject? rootObj;
    [Runtime] public Node? rootT;
}
