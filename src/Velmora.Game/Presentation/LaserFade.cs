using Vm.Engine;

namespace Vm.Game.Presentation;

/// <summary>
/// Scrolls a beam's texture along it and fades its tint from half to zero alpha in about a quarter of a
/// second of game time, stepping once per fixed step so the fade is the same at any frame rate.
/// </summary>
public class LaserFade : Component
{
    const string TintProperty = "_TintColor";
    const string TextureProperty = "_MainTex";
    const float StartAlpha = 0.5f;
    const float FadeRate = 4f;

    LineRenderer? lineR;
    public Vec2 uvAnimationRate = new(1, 0);
    Vec2 uvOffset = Vec2.zero;

    protected override void OnCreate() => lineR = GetComponent<LineRenderer>();

    protected override void OnEnable() => RunSteps(new Fade { owner = this }, static (ref Fade f, out Wait w) => f.owner.FadeStep(ref f, out w));

    protected override void OnUpdate()
    {
        uvOffset += uvAnimationRate * Clock.deltaTime;
        if (lineR.IsAlive()) lineR!.material.SetTextureOffset(TextureProperty, uvOffset);
    }

    // One fade's progress, kept per fade: every enable starts its own.
    struct Fade
    {
        public LaserFade owner;
        public bool begun;
        public float elapsed;
    }

    bool FadeStep(ref Fade f, out Wait wait)
    {
        wait = Wait.FixedStep;
        if (!f.begun)
        {
            f.begun = true;
            SetTint(StartAlpha);
        }
        if (f.elapsed >= 1)
        {
            SetTint(0);
            return false;
        }
        SetTint((1 - f.elapsed) * StartAlpha);
        f.elapsed += FadeRate * Clock.fixedDeltaTime;
        return true;
    }

    void SetTint(float alpha)
    {
        if (lineR.IsAlive()) lineR!.material.SetColor(TintProperty, new Color4(0.5f, 0.5f, 0.5f, alpha));
    }
}
