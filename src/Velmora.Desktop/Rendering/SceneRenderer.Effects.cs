/*
 * Turns the world's lines, trails and particles into camera-facing quads and hands them to the
 * shared batcher, corner by corner. Draw calls the three passes in that order after the meshes,
 * with depth writes and backface culling off, so the winding of a strip doesn't matter and later
 * quads blend over earlier ones. Quads stay queued across the passes until Draw's last flush; only
 * a hairline forces an earlier one. Each pass must begin a texture run before adding corners, and
 * add them in fours.
 */
using Raylib_cs;
using Vm.Engine;

namespace Vm.Desktop.Rendering;

/// <summary>Lines and trails as strips turned towards the camera; particles as camera-facing quads (all through <see cref="QuadBatcher"/>).</summary>
internal sealed partial class SceneRenderer
{
    /// <summary>
    /// World units, not pixels: a line this wide or narrower is drawn as a plain GL line instead of
    /// a quad.
    /// </summary>
    private const float MinStripWidth = 0.002f;

    private void DrawLines(World world, Vec3 camPos, Quat camRot)
    {
        IReadOnlyList<LineRenderer> lines = world.All<LineRenderer>();
        for (int i = 0; i < lines.Count; i++)
        {
            LineRenderer l = lines[i];
            if (!l.isActiveAndEnabled || l.material is null) continue;
            Color4 c = l.material.DrawColor;
            if (c.a <= 0f) continue;
            Color col = ToColor(c);
            if (l.width <= MinStripWidth)
            {
                // A hairline goes through raylib after the quads before it, keeping the drawing order.
                _quads.Flush();
                Raylib.DrawLine3D(ToV(l.start), ToV(l.end), col);
                // Sends the line at once, so that quads queued after it blend over it.
                Rlgl.DrawRenderBatchActive();
                continue;
            }
            uint tex = _textures.Get(world, l.material.mainTexture);
            Vec2 o = l.material.mainTextureOffset, s = l.material.mainTextureScale;
            // Half the width to each side of the segment, so the strip is centred on it.
            Vec3 side = StripSide(l.start, l.end, camPos, camRot) * (l.width * 0.5f);
            BeginQuads(tex);
            Corner(l.start - side, col, o.x, o.y + s.y);
            Corner(l.start + side, col, o.x, o.y);
            Corner(l.end + side, col, o.x + s.x, o.y);
            Corner(l.end - side, col, o.x + s.x, o.y + s.y);
        }
    }

    private void DrawTrails(World world, Vec3 camPos, Quat camRot)
    {
        IReadOnlyList<TrailRenderer> trails = world.All<TrailRenderer>();
        for (int i = 0; i < trails.Count; i++)
        {
            TrailRenderer t = trails[i];
            // One point makes no segment, and the ages below are divided by time, so it must be
            // above zero.
            if (!t.isActiveAndEnabled || t.material is null || t.PointCount < 2 || t.time <= 0f) continue;
            Color4 c = t.material.DrawColor;
            uint tex = _textures.Get(world, t.material.mainTexture);
            BeginQuads(tex);
            Vec3 a = t.GetPoint(0, out float ageA);
            for (int k = 1; k < t.PointCount; k++)
            {
                Vec3 b = t.GetPoint(k, out float ageB);
                // Older points fade out and narrow towards the tail.
                float fa = 1f - MathUtil.Clamp01(ageA / t.time), fb = 1f - MathUtil.Clamp01(ageB / t.time);
                Vec3 side = StripSide(a, b, camPos, camRot) * (t.width * 0.5f);
                Color ca = ToColor(new Color4(c.r, c.g, c.b, c.a * fa)), cb = ToColor(new Color4(c.r, c.g, c.b, c.a * fb));
                // Texture u runs 0 to 1 over the whole trail by point index, not by length: with 5
                // points the first segment spans 0 to 0.25 and the last 0.75 to 1.
                float ua = (k - 1f) / (t.PointCount - 1), ub = k / (t.PointCount - 1f);
                Corner(a - side * fa, ca, ua, 1);
                Corner(a + side * fa, ca, ua, 0);
                Corner(b + side * fb, cb, ub, 0);
                Corner(b - side * fb, cb, ub, 1);
                a = b;
                ageA = ageB;
            }
        }
    }

    private void DrawParticles(World world, Quat camRot)
    {
        Vec3 right = camRot * Vec3.right, up = camRot * Vec3.up;
        IReadOnlyList<ParticleEmitter> emitters = world.All<ParticleEmitter>();
        for (int i = 0; i < emitters.Count; i++)
        {
            ParticleEmitter e = emitters[i];
            if (e.ParticleCount == 0 || !e.sceneObject.activeInHierarchy) continue;
            BeginQuads(0);
            ReadOnlySpan<ParticleEmitter.Particle> particles = e.Particles;
            float half = e.size * 0.5f;
            for (int k = 0; k < particles.Length; k++)
            {
                ref readonly ParticleEmitter.Particle p = ref particles[k];
                // A particle without a lifetime takes the end colour, which also avoids dividing
                // by zero.
                float t = p.lifetime > 0f ? MathUtil.Clamp01(p.age / p.lifetime) : 1f;
                Color col = ToColor(Color4.Lerp(e.color, e.endColor, t));
                float rad = p.rotation * MathUtil.Deg2Rad;
                float cs = MathF.Cos(rad) * half, sn = MathF.Sin(rad) * half;
                // The camera's right and up turned by the particle's rotation and scaled to half
                // its size: at 90 degrees r becomes up and u becomes minus right.
                Vec3 r = right * cs + up * sn, u = up * cs - right * sn;
                Corner(p.position - r - u, col, 0, 1);
                Corner(p.position + r - u, col, 1, 1);
                Corner(p.position + r + u, col, 1, 0);
                Corner(p.position - r + u, col, 0, 0);
            }
        }
    }

    /// <summary>The unit vector across a segment, perpendicular to it and to the view, so the strip faces the camera.</summary>
    private static Vec3 StripSide(Vec3 a, Vec3 b, Vec3 camPos, Quat camRot)
    {
        Vec3 along = b - a;
        Vec3 toCam = camPos - (a + b) * 0.5f;
        Vec3 side = Vec3.Cross(along, toCam).normalized;
        // A unit vector's squared length is 1, so a smaller one means the cross product vanished:
        // the segment has no length or points straight at the camera. The camera's up then serves
        // as the side.
        return side.sqrMagnitude > 0.5f ? side : camRot * Vec3.up;
    }

    private void BeginQuads(uint texture) => _quads.Begin(texture);

    private void Corner(Vec3 p, Color c, float u, float v) => _quads.Corner(new System.Numerics.Vector3(p.x, p.y, p.z), c, u, v);

    private static System.Numerics.Vector3 ToV(Vec3 v) => new(v.x, v.y, v.z);
}
