using Vm.Engine;

namespace Vm.Game.Presentation;

/// <summary>A flickering muzzle flash: while enabled, jitters near (0, 0, 0.5) and flips its renderer every 0.05 s of game time.</summary>
public class Blink_MGMuzzle : Component
{
    const float BlinkInterval = 0.05f;
    static readonly Vec3 BasePosition = new(0, 0, 0.5f);

    float posOffset = 0.025f;
    MeshRenderer? ren;
    Node? thisT;

    protected override void OnStart()
    {
        thisT = node;
        ren = GetComponent<MeshRenderer>();
    }

    protected override void OnEnable()
    {
        if (ren.IsAlive()) ren!.enabled = true;
        RunSteps(this, static (ref Blink_MGMuzzle m, out Wait w) => m.BlinkStep(out w));
    }

    bool BlinkStep(out Wait wait)
    {
        // The first enable comes before the first frame, when the renderer has not been taken yet.
        if (!ren.IsAlive() || thisT == null)
        {
            wait = Wait.NextFrame;
            return true;
        }
        thisT.localPosition = BasePosition + new Vec3(Random.Range(-posOffset, 0f), Random.Range(-posOffset, 0f), Random.Range(-posOffset, 0f));
        ren!.enabled = !ren.enabled;
        wait = Wait.Seconds(BlinkInterval);
        return true;
    }
}
