/*
 * Builds one camera-facing quad for each live particle of the ParticleSystem on the same object.
 * The system owns and moves the particles; this class only reads them, asking Look for the colour
 * and size at the particle's present age. Positions go through the object's matrix unless the
 * system simulates in world space. The fallback material and dot texture are made on first use and
 * shared by all renderers.
 */
using System.Numerics;

namespace Platform;

/// <summary>Draws the particles of the system on its object as quads facing the camera.</summary>
public sealed class ParticleRenderer : Renderer
{
    private ParticleSystem? _system;

    private ParticleSystem? System
    {
        get
        {
            // Looked up again while there is none or the cached one is destroyed, so a system
            // added later is still found.
            if (EngineObject.IsNone(_system)) _system = GetComponent<ParticleSystem>();
            return _system;
        }
    }

    private static Material? s_additive;
    private static Texture2D? s_dot;

    /// <summary>A soft round spot, drawn when the material brings no texture of its own.</summary>
    internal static Texture2D SoftDot
    {
        get
        {
            if (!EngineObject.IsNone(s_dot)) return s_dot!;
            const int n = 32;
            var t = new Texture2D(n, n, "Default-Particle-Dot");
            for (int y = 0; y < n; y++)
                for (int x = 0; x < n; x++)
                {
                    // Pixel centres mapped to -1..1: of 32 pixels, the first lies at -0.96875 and
                    // the last at 0.96875.
                    float dx = (x + 0.5f) / n * 2 - 1, dy = (y + 0.5f) / n * 2 - 1;
                    // Full within distance 0.2 of the centre and zero from distance 1 on; at 0.6
                    // it is 0.5, and the smoothing below keeps that at 0.5.
                    float a = Math.Clamp(1.25f * (1 - MathF.Sqrt(dx * dx + dy * dy)), 0, 1);
                    t.SetPixel(x, y, new Color(1, 1, 1, a * a * (3 - 2 * a)));
                }
            t.Apply();
            return s_dot = t;
        }
    }

    /// <summary>
    /// A destroyed texture counts as none, so the dot takes its place.
    /// </summary>
    internal override Texture? DrawnTexture => DrawnMaterial.MainTexture is { IsDestroyed: false } own ? own : SoftDot;

    protected override Material DefaultMaterial =>
        EngineObject.IsNone(s_additive) ? s_additive = new Material(Shader.ParticlesAdditive) { Name = "Default-Particle" } : s_additive!;

    internal override bool BuildGeometry(Camera camera, SceneGeometry into)
    {
        ParticleSystem? ps = System;
        if (ps == null || ps.ParticleCount == 0) return false;
        ReadOnlySpan<Particle> particles = ps.Particles;
        Matrix4x4 m = ps.SimulationSpace == ParticleSpace.World ? Matrix4x4.Identity : ps.Transform.LocalToWorldMatrix;
        Vector3 right = camera.Transform.Right, up = camera.Transform.Up;
        into.Reserve(4 * particles.Length, 6 * particles.Length);
        foreach (ref readonly Particle p in particles)
        {
            (Color color, float size) = ps.Look(p);
            Vector3 c = Vector3.Transform(p.Position, m);
            // Only the centre goes through the matrix, so the object's scale spreads local
            // particles apart without enlarging their quads.
            Vector3 r = right * (size / 2), u = up * (size / 2);
            Color32 c32 = color;
            // Corners run around the quad from the lower left, as the camera sees it, with texture
            // coordinates to match.
            int a = into.Add(c - r - u, new Vector2(0, 0), c32);
            int b = into.Add(c + r - u, new Vector2(1, 0), c32);
            int d = into.Add(c + r + u, new Vector2(1, 1), c32);
            int e = into.Add(c - r + u, new Vector2(0, 1), c32);
            into.Quad(a, b, d, e);
        }
        return true;
    }

    public override Bounds Bounds
    {
        get
        {
            ParticleSystem? ps = System;
            if (ps == null || ps.ParticleCount == 0) return base.Bounds;
            Matrix4x4 m = ps.SimulationSpace == ParticleSpace.World ? Matrix4x4.Identity : ps.Transform.LocalToWorldMatrix;
            // Starts inside out, so the first particle sets both corners; the check above ensures
            // there is at least one.
            Vector3 min = new(float.MaxValue), max = new(float.MinValue);
            foreach (ref readonly Particle p in ps.Particles)
            {
                Vector3 w = Vector3.Transform(p.Position, m);
                min = Vector3.Min(min, w - new Vector3(p.Size / 2));
                max = Vector3.Max(max, w + new Vector3(p.Size / 2));
            }
            return Bounds.MinMax(min, max);
        }
    }
}
