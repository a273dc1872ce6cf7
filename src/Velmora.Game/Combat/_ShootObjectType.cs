namespace Vm.Game.Combat;

/// <summary>How a shoot object carries its attack to the target.</summary>
public enum _ShootObjectType
{
    Projectile = 0,
    Missile = 1,
    Beam = 2,
    Effect = 3,
}
