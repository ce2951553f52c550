using System.Numerics;

namespace Cellwright.Desktop.Scene3D;

/// <summary>One glowing spark.</summary>
public struct Spark
{
    public Vector3 Position;
    public Vector3 Velocity;
    public Vector4 Colour; // rgba 0..1
    public float Age;
    public float Life;
    public float Size;

    /// <summary>0 when born, 1 when gone.</summary>
    public readonly float Progress => Math.Clamp(Age / Life, 0, 1);
}

/// <summary>
/// Firework bursts: sparks thrown out on a sphere, slowed by drag and pulled down by gravity, fading
/// as they age. Simulation only; the host draws the sparks as additive billboards.
/// </summary>
public sealed class Fireworks
{
    private readonly List<Spark> sparks = new();
    private readonly Random random;

    public Vector3 Gravity { get; set; } = new(0, -2.2f, 0);
    public float Drag { get; set; } = 1.6f;

    public Fireworks(int? seed = null) => random = seed is int s ? new Random(s) : new Random();

    public IReadOnlyList<Spark> Sparks => sparks;

    public void Burst(Vector3 origin, int count, float speed, IReadOnlyList<Vector4> palette)
    {
        for (int i = 0; i < count; i++)
        {
            // Uniform direction on the sphere.
            float z = (float)(random.NextDouble() * 2 - 1);
            float a = (float)(random.NextDouble() * Math.PI * 2);
            float r = MathF.Sqrt(1 - z * z);
            var dir = new Vector3(r * MathF.Cos(a), z, r * MathF.Sin(a));
            sparks.Add(new Spark
            {
                Position = origin,
                Velocity = dir * speed * (0.55f + 0.45f * (float)random.NextDouble()),
                Colour = palette[random.Next(palette.Count)],
                Life = 0.9f + 0.8f * (float)random.NextDouble(),
                Size = 0.1f + 0.08f * (float)random.NextDouble(),
            });
        }
    }

    public void Update(float dt)
    {
        float damping = MathF.Exp(-Drag * dt);
        for (int i = sparks.Count - 1; i >= 0; i--)
        {
            var s = sparks[i];
            s.Age += dt;
            if (s.Age >= s.Life)
            {
                sparks[i] = sparks[^1];
                sparks.RemoveAt(sparks.Count - 1);
                continue;
            }
            s.Velocity = (s.Velocity + Gravity * dt) * damping;
            s.Position += s.Velocity * dt;
            sparks[i] = s;
        }
    }
}
