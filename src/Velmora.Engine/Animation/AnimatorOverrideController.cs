namespace Vm.Engine;

/// <summary>
/// A graph controller with some of its clips swapped by name: designers build one graph with placeholder
/// clips and each model replaces them by its own. Setting a name to null makes that state play nothing.
/// </summary>
public sealed class AnimatorOverrideController : RuntimeAnimatorController
{
    readonly Dictionary<string, AnimationClip?> overrides = new();

    public AnimatorOverrideController(RuntimeAnimatorController controller)
    {
        runtimeAnimatorController = controller ?? throw new ArgumentNullException(nameof(controller));
        name = controller.name + " (override)";
    }

    /// <summary>The controller this one overrides; overrides stack when it is an override itself.</summary>
    public RuntimeAnimatorController runtimeAnimatorController { get; }

    public override AnimatorController graph => runtimeAnimatorController.graph;

    /// <summary>The clip that replaces the original clip of this name; reading an unreplaced name gives the original.</summary>
    public AnimationClip? this[string originalClipName]
    {
        get
        {
            if (overrides.TryGetValue(originalClipName, out var c)) return c;
            foreach (var s in graph.states) if (s.clip != null && s.clip.name == originalClipName) return runtimeAnimatorController.Resolve(s.clip);
            return null;
        }
        set { overrides[originalClipName] = value; version++; }
    }

    public bool IsOverridden(string originalClipName) => overrides.ContainsKey(originalClipName);

    /// <summary>How many clip names are replaced.</summary>
    public int overrideCount => overrides.Count;

    public override AnimationClip? Resolve(AnimationClip? clip)
    {
        if (clip == null) return null;
        return overrides.TryGetValue(clip.name, out var c) ? c : runtimeAnimatorController.Resolve(clip);
    }
}
