using System.Numerics;

namespace Engine;

/// <summary>One live particle. Positions and velocities are in the system's simulation space.</summary>
public struct Particle
{
    public Vector3 position;
    public Vector3 velocity;
    /// <summary>Edge length in world units, after the size-over-lifetime factor.</summary>
    public float size;
    public float startSize;
    /// <summary>Colour after the colour-over-lifetime gradient.</summary>
    public Color color;
    public Color startColor;
    /// <summary>Rotation around the view axis in degrees.</summary>
    public float rotation;
    public float startLifetime;
    public float remainingLifetime;
    /// <summary>When the particle dies, on its system's clock.</summary>
    internal double deathTime;

    /// <summary>0 at birth, 1 at death.</summary>
    public float normalizedAge => startLifetime <= 0f ? 1f : 1f - remainingLifetime / startLifetime;
}

/// <summary>A float that is either constant or random between two values for every new particle.</summary>
public struct MinMaxFloat
{
    public float min, max;

    public MinMaxFloat(float constant) { min = max = constant; }
    public MinMaxFloat(float min, float max) { this.min = min; this.max = max; }

    public static implicit operator MinMaxFloat(float constant) => new(constant);

    public float Evaluate(Random random) => min == max ? min : min + (max - min) * (float)random.NextDouble();
    public override string ToString() => min == max ? $"{min}" : $"{min}..{max}";
}

/// <summary>A colour that is either constant or random between two colours for every new particle.</summary>
public struct MinMaxColor
{
    public Color min, max;

    public MinMaxColor(Color constant) { min = max = constant; }
    public MinMaxColor(Color min, Color max) { this.min = min; this.max = max; }

    public static implicit operator MinMaxColor(Color constant) => new(constant);

    public Color Evaluate(Random random) => min == max ? min : Color.Lerp(min, max, (float)random.NextDouble());
}

/// <summary>A number of particles emitted at once at a time of each cycle.</summary>
public struct ParticleBurst
{
    /// <summary>Seconds into the cycle.</summary>
    public float time;
    public int minCount, maxCount;

    public ParticleBurst(float time, int count) { this.time = time; minCount = maxCount = count; }
    public ParticleBurst(float time, int minCount, int maxCount) { this.time = time; this.minCount = minCount; this.maxCount = maxCount; }
}

/// <summary>
/// A colour gradient over a particle's life: keys at normalised ages, linear between them.
/// The gradient multiplies the particle's start colour.
/// </summary>
public sealed class ParticleGradient
{
    readonly List<(float t, Color c)> keys = new();

    public ParticleGradient(Color start, Color end)
    {
        keys.Add((0f, start));
        keys.Add((1f, end));
    }

    /// <summary>White to transparent white: the particle fades out over its life.</summary>
    public static ParticleGradient FadeOut() => new(Color.white, new Color(1f, 1f, 1f, 0f));

    /// <summary>Fades in over the first <paramref name="fadeIn"/> and out over the last <paramref name="fadeOut"/> of the life.</summary>
    public static ParticleGradient FadeInOut(float fadeIn = 0.1f, float fadeOut = 0.5f)
        => new ParticleGradient(new Color(1, 1, 1, 0), new Color(1, 1, 1, 0)).AddKey(fadeIn, Color.white).AddKey(1f - fadeOut, Color.white);

    public ParticleGradient AddKey(float time, Color color)
    {
        time = Mathf.Clamp01(time);
        int i = 0;
        while (i < keys.Count && keys[i].t <= time) i++;
        keys.Insert(i, (time, color));
        return this;
    }

    public Color Evaluate(float t)
    {
        if (t <= keys[0].t) return keys[0].c;
        for (int i = 1; i < keys.Count; i++)
        {
            if (t <= keys[i].t)
            {
                var a = keys[i - 1];
                var b = keys[i];
                float span = b.t - a.t;
                return span <= 0f ? b.c : Color.Lerp(a.c, b.c, (t - a.t) / span);
            }
        }
        return keys[^1].c;
    }
}

public enum ParticleShapeType
{
    /// <summary>From the origin in random directions.</summary>
    Point,
    /// <summary>From inside a sphere of <see cref="ParticleShape.radius"/>, outwards.</summary>
    Sphere,
    /// <summary>The upper half of a sphere (y ≥ 0), outwards.</summary>
    Hemisphere,
    /// <summary>From a disc of <see cref="ParticleShape.radius"/> along the local forward axis, spreading by <see cref="ParticleShape.angle"/>.</summary>
    Cone,
}

public sealed class ParticleShape
{
    public ParticleShapeType type = ParticleShapeType.Cone;
    public float radius = 1f;
    /// <summary>Cone half-angle in degrees.</summary>
    public float angle = 25f;
}

public enum ParticleSimulationSpace { Local, World }

public enum ParticleSystemStopBehavior
{
    /// <summary>Stops emitting and removes every particle at once.</summary>
    StopEmittingAndClear,
    /// <summary>Stops emitting; particles already emitted live out their time.</summary>
    StopEmitting,
}
