using System.Runtime.CompilerServices;

namespace Vm.Engine;

/// <summary>
/// Emits particles that live in world space and are simulated by the engine with the scaled delta;
/// the backend draws them as camera-facing quads.
/// </summary>
[Tracked]
public sealed class ParticleEmitter : Component
{
    public const int MaxParticles = 256;

    /// <summary>Particles per scaled second while enabled.</summary>
    public float emissionRate = 10f;
    /// <summary>Start rotation of new particles, in degrees.</summary>
    public float startRotation;
    public float lifetime = 1f;
    public float speed = 1f;
    public float size = 0.2f;
    public float spread = 0.5f;
    public Vec3 gravity = Vec3.zero;
    public Color4 color = Color4.white;
    public Color4 endColor = new(1, 1, 1, 0);

    public struct Particle
    {
        public Vec3 position, velocity;
        public float age, lifetime, rotation;
    }

    // Grows on demand up to MaxParticles: most effects emit a burst of a few dozen, and effects are spawned often.
    [KeptOnReuse] Particle[] particles = Array.Empty<Particle>();
    const int FirstCapacity = 16;
    int count;
    float emitDebt;

    public int ParticleCount => count;
    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, count);

    /// <summary>Emits <paramref name="n"/> particles now.</summary>
    public void Emit(int n = 1)
    {
        for (int i = 0; i < n && count < MaxParticles; i++)
        {
            if (count == particles.Length)
                Array.Resize(ref particles, Math.Min(MaxParticles, Math.Max(FirstCapacity, particles.Length * 2)));
            var r = Random;
            Vec3 dir = new Vec3(r.Range(-spread, spread), 1f, r.Range(-spread, spread)).normalized;
            particles[count++] = new Particle
            {
                position = node.position,
                velocity = node.rotation * dir * speed,
                age = 0f,
                lifetime = lifetime,
                rotation = startRotation,
            };
        }
    }

    // The particles are an array of their own, away from the emitter: asked for a couple of calls ahead, the
    // first lines arrive while other components run.
    internal override void PrefetchForUpdate()
    {
        if (count == 0) return;
        MemoryHint.Prefetch(particles);
        MemoryHint.PrefetchRest(particles, Math.Min(5, count * Unsafe.SizeOf<Particle>() / 64));
    }

    protected internal override void OnUpdate()
    {
        float dt = Clock.deltaTime;
        // The same pull for every particle this frame, worked out once.
        Vec3 pull = gravity * dt;
        var list = particles;
        for (int i = 0; i < count;)
        {
            ref var p = ref list[i];
            p.age += dt;
            if (p.age >= p.lifetime) { list[i] = list[--count]; continue; }
            p.velocity += pull;
            p.position += p.velocity * dt;
            i++;
        }
        if (emissionRate > 0f)
        {
            emitDebt += emissionRate * dt;
            int n = (int)emitDebt;
            if (n > 0) { emitDebt -= n; Emit(n); }
        }
    }
}
