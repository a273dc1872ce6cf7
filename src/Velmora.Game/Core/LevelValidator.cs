using System.Text;
using Vm.Engine;

namespace Vm.Game.Core;

/// <summary>
/// Refuses a level at load time instead of letting bad authoring hang or crash it later.
/// <see cref="GameControl"/> runs it first thing in its start-up and keeps the messages.
/// </summary>
public static class LevelValidator
{
    /// <summary>Asks every active <see cref="ILevelCheck"/> of the scene, in scene order; returns the messages collected.</summary>
    public static List<string> Run(World world)
    {
        var errors = new List<string>();
        var checks = new List<ILevelCheck>();
        world.FindAll(checks);
        foreach (ILevelCheck check in checks) check.CheckLevel(errors);
        return errors;
    }

    /// <summary>One refusal: "'Path/WP1' Type.field problem".</summary>
    public static string Message(Component component, string field, string problem) =>
        $"'{ObjectPath(component.node)}' {component.GetType().Name}.{field} {problem}";

    /// <summary>The object's path from its scene root, so two objects of the same name can be told apart.</summary>
    public static string ObjectPath(Node node)
    {
        if (node.parent == null) return node.sceneObject.name;
        var sb = new StringBuilder(node.sceneObject.name);
        for (Node? p = node.parent; p != null; p = p.parent) sb.Insert(0, p.sceneObject.name + "/");
        return sb.ToString();
    }
}
