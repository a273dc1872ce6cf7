namespace Vm.Game.Data;

public class Slow
{
    /// <summary>Instance ID of the tower that owns this record; carried along, never compared.</summary>
    public int effectID;
    public float duration;
    public float slowMultiplier;

    public Slow() { }

    public Slow(float s, float dur)
    {
        slowMultiplier = s;
        duration = dur;
    }

    /// <summary>A slow to 0 would stop a creep for good, so it never counts as valid.</summary>
    public bool IsValid() => duration > 0 && slowMultiplier > 0;

    public Slow Clone() => new Slow().CopyFrom(this);

    public Slow CopyFrom(Slow other)
    {
        effectID = other.effectID;
        duration = other.duration;
        slowMultiplier = other.slowMultiplier;
        return this;
    }
}
