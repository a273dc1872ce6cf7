namespace Vm.Engine;

/// <summary>
/// One part of a routine written as a step over its own state (the locals an iterator would keep): it runs up to
/// the routine's next wait and returns true with that wait, or false when the routine is over.
/// </summary>
public delegate bool RoutineStep<TState>(ref TState state, out Wait wait);
