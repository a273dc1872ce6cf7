using Vm.Engine;

namespace Vm.Game.UI;

/// <summary>
/// Puts a screen template (build buttons, tower panel, ...) into the level: when created, it instantiates
/// <see cref="template"/> as its child, so levels share one authored copy of each screen.
/// </summary>
public class ScreenInstance : Component
{
    public SceneObject? template;

    [Runtime] public SceneObject? instance;

    protected override void OnCreate()
    {
        if (template == null)
        {
            Log.Warning($"ScreenInstance on '{name}': no template assigned");
            return;
        }
        instance = world.Instantiate(template, node);
        // Keep the template's own name so screens are found by the same paths in every level.
        instance.name = template.name;
    }
}
