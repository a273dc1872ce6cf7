using System.Reflection;

namespace Vm.Engine;

/// <summary>
/// A widget event bound in content to a handler: a public method named <see cref="method"/> on the target
/// component (or, failing that, on another component of the target's object), called with no argument, with
/// <see cref="argument"/> (for a scene-object parameter) or with the widget's value (a float or bool parameter).
/// A plain record, so copies of a widget get their own with references inside the copied tree remapped.
/// </summary>
public sealed class UIEventBinding
{
    public Component? target;
    public string method = "";

    /// <summary>Passed to a handler that takes a scene object; when unset the widget's own object is passed.</summary>
    public SceneObject? argument;

    // Resolved once per target; not authored, so a copy resolves against its own target.
    MethodInfo? resolved;
    Component? owner, resolvedFor;
    bool reported;

    public UIEventBinding() { }

    public UIEventBinding(Component target, string method, SceneObject? argument = null)
    {
        this.target = target;
        this.method = method;
        this.argument = argument;
    }

    /// <summary>Calls the handler. A missing handler or one that throws is logged as a warning, never thrown.</summary>
    public void Invoke(UIWidget source, float value)
    {
        if (!target.IsAlive())
        {
            Report(source, $"widget '{source.name}' has an event bound to '{method}' on a missing target");
            return;
        }
        if (!Resolve())
        {
            Report(source, $"widget '{source.name}': no public method '{method}' on '{target!.sceneObject.name}'");
            return;
        }
        var ps = resolved!.GetParameters();
        object?[]? args = null;
        if (ps.Length == 1)
        {
            var p = ps[0].ParameterType;
            if (p == typeof(bool)) args = [value != 0f];
            else if (p == typeof(float)) args = [value];
            else if (p == typeof(int)) args = [(int)MathF.Round(value)];
            else args = [argument.IsAlive() ? argument : source.sceneObject];
        }
        try
        {
            resolved!.Invoke(resolved.IsStatic ? null : owner, args);
        }
        catch (TargetInvocationException e)
        {
            var cause = e.InnerException ?? e;
            source.world.log.Warning($"handler '{owner!.GetType().Name}.{method}' of widget '{source.name}' failed: {cause.GetType().Name}: {cause.Message}");
            source.world.ReportError(cause);
        }
    }

    /// <summary>Whether the target exists and has a handler of that name this binding can call.</summary>
    public bool CanInvoke() => target.IsAlive() && Resolve();

    bool Resolve()
    {
        var t = target!;
        if (resolved != null && ReferenceEquals(resolvedFor, t) && owner.IsAlive()) return true;
        resolvedFor = t;
        // The named component first, then its siblings, so a binding may name any component of the target object.
        owner = t;
        resolved = FindMethod(t.GetType());
        var comps = t.sceneObject.Components;
        for (int i = 0; resolved == null && i < comps.Count; i++)
        {
            owner = comps[i];
            resolved = FindMethod(owner.GetType());
        }
        return resolved != null;
    }

    MethodInfo? FindMethod(Type t)
    {
        foreach (var m in t.GetMethods(BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static))
        {
            if (m.Name != method || m.ContainsGenericParameters) continue;
            var ps = m.GetParameters();
            if (ps.Length == 0) return m;
            if (ps.Length != 1) continue;
            var p = ps[0].ParameterType;
            if (p == typeof(bool) || p == typeof(float) || p == typeof(int) || p.IsAssignableFrom(typeof(SceneObject))) return m;
        }
        return null;
    }

    void Report(UIWidget source, string message)
    {
        if (reported) return;
        reported = true;
        source.world.log.Warning(message);
    }
}
