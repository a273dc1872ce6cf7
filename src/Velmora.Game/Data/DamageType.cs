/*
 * Adds no members to DAType, only a distinct type.
 */
namespace Vm.Game.Data;

public class DamageType : DAType
{
}
