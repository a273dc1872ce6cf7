namespace Vm.Engine;

/// <summary>A named input of a state graph, with its starting value.</summary>
public sealed class AnimatorParameter
{
    public string name = "";
    public AnimatorParameterType type = AnimatorParameterType.Float;
    public float defaultFloat;
    public bool defaultBool;
}
