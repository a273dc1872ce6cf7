namespace Vm.Engine;

/// <summary>One test on a parameter; a transition needs all of its conditions.</summary>
public sealed class AnimatorCondition
{
    public string parameter = "";
    public AnimatorConditionMode mode = AnimatorConditionMode.If;
    public float threshold;

    internal int parameterIndex = -1;
    internal bool isTrigger;
}
