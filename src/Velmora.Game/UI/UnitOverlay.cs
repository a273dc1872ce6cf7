using Vm.Engine;

namespace Vm.Game.UI;

/// <summary>A bar pair shown over a damaged unit: the hit-point bar and the shield bar (sliders from 0 to 1).</summary>
public class UnitOverlay : UIObject
{
    public UISlider? barHP;
    public UISlider? barShield;

    /// <summary>Takes the root's node, and the sliders of its direct children "ShieldBar" and "HPBar".</summary>
    public void Init()
    {
        if (!rootObj.IsAlive()) return;
        rootT = rootObj!.node;
        for (int i = 0; i < rootT.childCount; i++)
        {
            var child = rootT.GetChild(i).sceneObject;
            if (child.name == "ShieldBar") barShield = child.GetComponent<UISlider>();
            else if (child.name == "HPBar") barHP = child.GetComponent<UISlider>();
        }
    }

    /// <summary>A copy of the root (with its children) named <paramref name="name"/>, or the template's name plus "(Clone)" for "", beside the template.</summary>
    public UnitOverlay Clone(string name)
    {
        var copy = new UnitOverlay();
        if (!rootObj.IsAlive() || rootObj!.world == null) return copy;
        Node templateT = rootObj.node;
        SceneObject obj = templateT.parent != null ? rootObj.world.Instantiate(rootObj, templateT.parent) : rootObj.world.Instantiate(rootObj);
        obj.name = name == "" ? rootObj.name + "(Clone)" : name;
        copy.rootObj = obj;
        copy.Init();
        obj.node.localScale = templateT.localScale;
        return copy;
    }
}
