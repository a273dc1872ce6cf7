namespace Vm.Engine;

/// <summary>
/// A move from one state (or from any state when <see cref="from"/> is empty) to another, taken when all
/// conditions hold and, with an exit time, once the source state has played that fraction of its clip.
/// The two states cross-fade over <see cref="duration"/> seconds.
/// </summary>
public sealed class AnimatorTransition
{
    /// <summary>Source state name; empty means any state.</summary>
    public string from = "";
    public string to = "";
    public List<AnimatorCondition> conditions = new();
    public bool hasExitTime;
    /// <summary>Normalised time of the source state (1 = its clip's end).</summary>
    public float exitTime = 1f;
    /// <summary>Cross-fade seconds.</summary>
    public float duration;
    /// <summary>For any-state transitions: whether it may restart the state it leads to.</summary>
    public bool canTransitionToSelf;

    // State indices, found once per bind so the per-frame check compares no strings (-1: any state / missing).
    internal int fromIndex = -1, toIndex = -1;
}
