namespace Vm.Engine;

/// <summary>A state of a graph: the clip it plays, its speed (optionally times a float parameter) and whether it loops.</summary>
public sealed class AnimatorState
{
    public string name = "";
    /// <summary>The clip, often a placeholder that an override replaces by name; null plays nothing.</summary>
    public AnimationClip? clip;
    public float speed = 1f;
    /// <summary>Float parameter multiplied into the speed; empty for none.</summary>
    public string speedParameter = "";
    public bool loop;
}
