namespace Vm.Engine;

/// <summary>Which other states a clip player stops (or fades out) when it starts one.</summary>
public enum PlayMode
{
    StopSameLayer = 0,
    StopAll = 4,
}
