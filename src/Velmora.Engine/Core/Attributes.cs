namespace Vm.Engine;

/// <summary>Marks a non-public field as designer data: loaded from content and copied with instances.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class AuthoredAttribute : Attribute { }

/// <summary>Marks a public field that is run-time state only: never loaded from content and not copied with instances.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class RuntimeAttribute : Attribute { }

/// <summary>
/// Marks a run-time buffer that a copy brought back by <see cref="World.TryReinstantiate"/> keeps as it is: its
/// component tracks the part in use in another field, which starts over. Any other run-time field starts over
/// as in a new instance.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class KeptOnReuseAttribute : Attribute { }

/// <summary>Orders a component type within each lifecycle phase; lower runs first, default 0.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class ExecutionOrderAttribute(int order) : Attribute
{
    public int Order { get; } = order;
}
