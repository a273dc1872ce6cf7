using Vm.Engine;
using Vm.Game.Core;
using Vm.Game.Data;

namespace Vm.Game.Units;

public partial class UnitTower
{
    // Each pulse's attack on each creep is applied at once, so one record serves them all in turn.
    [KeptOnReuse] readonly AttackInstance pulseAttack = new();

    /// <summary>The area routine: once per cooldown, hits every creep in range directly, each with its own settled attack.</summary>
    public IEnumerator<Wait> AOETowerRoutine()
    {
        SetMaskFromTargetMode();
        yield return Wait.Seconds(GetCooldown());

        while (true)
        {
            while (stunned || _IsInConstruction()) yield return Wait.NextFrame;

            // The level's shoot object is only the pulse's visual; it removes itself.
            var visual = GetShootObjectT();
            if (visual.IsAlive()) ObjectPoolManager.Spawn(visual!.sceneObject, thisT.position, thisT.rotation);

            CollectUnitsInRange(maskTarget);
            for (int i = 0; i < inRange.Count; i++)
            {
                var unit = inRange[i];
                if (!unit.IsAlive() || unit.dead) continue;
                pulseAttack.Reuse(this, unit);
                pulseAttack.Process();
                unit.ApplyEffect(pulseAttack);
            }
            inRange.Clear();

            yield return Wait.Seconds(GetCooldown());
        }
    }
}
