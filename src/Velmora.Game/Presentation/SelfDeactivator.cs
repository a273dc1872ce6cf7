using Vm.Engine;
using Vm.Game.Core;

namespace Vm.Game.Presentation;

/// <summary>Removes its object <see cref="duration"/> seconds of game time after each enable: back to the pool, or destroyed.</summary>
public class SelfDeactivator : Component
{
    public bool useObjectPool = true;
    public float duration = 1;

    protected override void OnEnable() => RunAfter(duration, static s => s.Remove(), this);

    void Remove()
    {
        if (useObjectPool) ObjectPoolManager.Unspawn(sceneObject);
        else world.Destroy(sceneObject);
    }
}
