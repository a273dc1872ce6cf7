namespace Vm.Engine;

/// <summary>What an <see cref="Animator"/> runs: a state graph, and the clip each of its states actually plays.</summary>
public abstract class RuntimeAnimatorController : IAsset
{
    public string name = "";

    /// <summary>Content path it was loaded from; "" for one made in code.</summary>
    public string AssetPath { get; internal set; } = "";

    /// <summary>The graph of states, transitions and parameters.</summary>
    public abstract AnimatorController graph { get; }

    /// <summary>The clip to play in place of a graph's clip (itself unless overridden).</summary>
    public abstract AnimationClip? Resolve(AnimationClip? clip);

    /// <summary>Bumped whenever what <see cref="Resolve"/> returns may have changed.</summary>
    public int version { get; protected set; }
}
