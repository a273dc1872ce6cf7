using Vm.Engine;

namespace Vm.Game.Presentation;

/// <summary>Bobs its object between its starting local height and 2 × magnitude above it, in game time.</summary>
public class Hover : Component, PositionHold.ISource
{
    const float FrequencyJitter = 0.5f;

    public float magnitude = 0.05f;
    public float frequency = 3;
    float offset;
    Node thisT = null!;
    float anchor;
    // The height follows from the time alone: until something looks at the object, it need not be set each frame.
    [KeptOnReuse] PositionHold? hold;

    protected override void OnStart()
    {
        thisT = node;
        anchor = thisT.localPosition.y;
        // Copies of one object bob out of step.
        offset = Random.Range(0f, MathF.PI);
        frequency += Random.Range(-FrequencyJitter, FrequencyJitter);
    }

    protected override void OnUpdate()
    {
        thisT.localPosition = PositionAt(thisT.localPosition, Clock.time);
        if ((hold ??= new PositionHold(this, this)).Begin()) SleepUpdates();
    }

    public Vec3 PositionAt(Vec3 current, float time) => new(current.x, anchor + magnitude * (MathF.Sin(time * frequency + offset) + 1), current.z);

    protected override void OnDisable() => hold?.Release();
}
