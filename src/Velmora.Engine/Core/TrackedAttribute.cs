namespace Vm.Engine;

/// <summary>The world keeps a list of every live component of a type marked with this, for the backend and queries.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class TrackedAttribute : Attribute { }
