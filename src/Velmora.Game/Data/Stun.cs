/*
 * Holds a stun's chance and duration, rolls it against the current world's random source, and can
 * be refilled in place through CopyFrom.
 */
using Vm.Engine;

namespace Vm.Game.Data;

public class Stun
{
    public float chance;
    public float duration;

    public Stun() { }

    public Stun(float c, float dur)
    {
        chance = c;
        duration = dur;
    }

    public bool IsValid() => duration > 0 && chance > 0;

    /// <summary>Rolls the stun chance; a stun without duration never draws.</summary>
    public bool IsApplicable()
    {
        if (duration <= 0) return false;
        // The comparison is strict: with chance 0.25, a draw of 0.1 stuns but 0.25 does not.
        return World.Current.random.Value() < chance;
    }

    public Stun Clone() => new Stun().CopyFrom(this);

    public Stun CopyFrom(Stun other)
    {
        chance = other.chance;
        duration = other.duration;
        return this;
    }
}
