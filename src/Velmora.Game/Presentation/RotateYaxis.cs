using Vm.Engine;

namespace Vm.Game.Presentation;

/// <summary>Turns its object about its own up axis: speed × 35 degrees per second of game time.</summary>
public class RotateYaxis : Component
{
    const float DegreesPerSpeed = 35f;

    public float speed = 5;
    Node thisT = null!;

    protected override void OnCreate() => thisT = node;

    protected override void OnUpdate() => thisT.Rotate(new Vec3(0, speed * DegreesPerSpeed * Clock.deltaTime, 0));
}
