namespace Vm.Game.Data;

/// <summary>Damage over time: <see cref="value"/> hit points every <see cref="interval"/> seconds for <see cref="duration"/> seconds.</summary>
public class Dot
{
    public int effectID;
    public float duration;
    public float interval;
    public float value;

    public Dot() { }

    public Dot(float dur, float i, float val)
    {
        duration = dur;
        interval = i;
        value = val;
    }

    /// <summary>The advertised total; 0/0 gives NaN, which is not a positive total either.</summary>
    public float GetTotalDamage() => duration / interval * value;

    public Dot Clone() => new Dot().CopyFrom(this);

    public Dot CopyFrom(Dot other)
    {
        effectID = other.effectID;
        duration = other.duration;
        interval = other.interval;
        value = other.value;
        return this;
    }
}
