using Vm.Engine;

namespace Vm.Game.UI;

/// <summary>
/// A button widget wrapper: the button and background image on the root, the icon from the child "Image" and the
/// label from the child "Text". Screens clone the one authored entry to make rows of buttons.
/// </summary>
public class NexoButton : UIObject
{
    public UIButton? button;
    public UIText? label;
    public UIImage? imageBG;
    public UIImage? imageIcon;

    /// <summary>Fills the node and widget fields from <see cref="UIObject.rootObj"/>; a missing child leaves its field empty.</summary>
    public void Init()
    {
        if (!rootObj.IsAlive()) return;
        rootT = rootObj!.node;
        button = rootObj.GetComponent<UIButton>();
        imageBG = rootObj.GetComponent<UIImage>();
        for (int i = 0; i < rootT.childCount; i++)
        {
            Node child = rootT.GetChild(i);
            if (child.sceneObject.name == "Image") imageIcon = child.sceneObject.GetComponent<UIImage>();
            else if (child.sceneObject.name == "Text") label = child.sceneObject.GetComponent<UIText>();
        }
    }

    /// <summary>
    /// Copies the root object with its children under the same parent, named <paramref name="name"/>, at this
    /// button's local position plus <paramref name="posOffset"/> and unit scale, and returns the wrapped copy.
    /// </summary>
    public NexoButton Clone(string name, Vec3 posOffset)
    {
        var copy = new NexoButton();
        if (!rootObj.IsAlive() || rootObj!.world == null) return copy;
        Node templateT = rootObj.node;
        SceneObject obj = templateT.parent != null
            ? rootObj.world.Instantiate(rootObj, templateT.parent)
            : rootObj.world.Instantiate(rootObj);
        obj.name = name;
        copy.rootObj = obj;
        copy.Init();
        obj.node.SetParent(templateT.parent, false);
        obj.node.localPosition = templateT.localPosition + posOffset;
        obj.node.localScale = Vec3.one;
        return copy;
    }

    /// <summary>Shows or hides the button's object.</summary>
    public void SetActive(bool active)
    {
        if (rootObj.IsAlive()) rootObj!.SetActive(active);
    }
}
