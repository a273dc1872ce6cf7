using Vm.Engine;
using Vm.Game.Combat;
using Vm.Game.Core;

namespace Vm.Game.Units;

public partial class UnitTower : ILevelCheck
{
    /// <summary>Refuses a pre-placed tower whose authoring would leave it unable to fire or its shots unable to arrive.</summary>
    public void CheckLevel(List<string> errors) => CheckTower(this, errors);

    /// <summary>
    /// The authoring checks of one tower (a scene tower or a database template): a turret needs a shoot object
    /// on some level, and every projectile or missile it fires needs a positive speed, or it would never arrive.
    /// </summary>
    public static void CheckTower(UnitTower tower, List<string> errors)
    {
        bool anyShootObject = false;
        var seen = new List<ShootObject>();

        for (int i = 0; i < tower.stats.Count; i++)
        {
            var stat = tower.stats[i];
            anyShootObject |= Consider(stat.shootObject, seen);
            anyShootObject |= Consider(stat.shootObjectT.IsAlive() ? stat.shootObjectT!.sceneObject.GetComponent<ShootObject>() : null, seen);
        }
        anyShootObject |= Consider(tower.localShootObject, seen);
        anyShootObject |= Consider(tower.localShootObjectT.IsAlive() ? tower.localShootObjectT!.sceneObject.GetComponent<ShootObject>() : null, seen);

        if (tower.type == _TowerType.Turret && !anyShootObject)
            errors.Add(LevelValidator.Message(tower, "stats", "has no shoot object on any level; a turret tower needs one to fire"));

        for (int i = 0; i < seen.Count; i++)
        {
            var so = seen[i];
            if ((so.type == _ShootObjectType.Projectile || so.type == _ShootObjectType.Missile) && so.speed <= 0)
                errors.Add(LevelValidator.Message(so, "speed", $"is {so.speed.ToString(System.Globalization.CultureInfo.InvariantCulture)}; a {so.type} needs a speed greater than 0 to arrive"));
        }
    }

    static bool Consider(ShootObject? so, List<ShootObject> seen)
    {
        if (!so.IsAlive()) return false;
        if (!seen.Contains(so!)) seen.Add(so!);
        return true;
    }
}
