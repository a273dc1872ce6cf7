using Vm.Engine;

namespace Vm.Game.Presentation;

/// <summary>Bobs its object between its starting local height and 2 × magnitude above it, in game time.</summary>
public class Hover : Component
{
    const float FrequencyJitter = 0.5f;

    public float magnitude = 0.05f;
    public float frequency = 3;
    float offset;
    Node thisT = null!;
    float anchor;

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
        Vec3 p = thisT.localPosition;
        float t = Clock.time;
        thisT.localPosition = new Vec3(p.x, anchor + magnitude * (MathF.Sin(t * frequency + offset) + 1), p.z);
    }
}
