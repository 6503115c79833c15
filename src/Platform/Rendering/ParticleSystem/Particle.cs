/*
 * Holds the state ParticleSystem steps in place.
 */
using System.Numerics;

namespace Platform;

/// <summary>One live particle.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    /// <summary>
    /// Emit floors this at 1e-4 because Look divides Age by it.
    /// </summary>
    public float Lifetime;
    public float Size;
    public Color Color;
}
