using System.Numerics;
using Cellwright.Platform.Engine;
using Cellwright.Platform.UI;

namespace Cellwright.Platform.Scene3D;

/// <summary>A material: a shader kind, a colour and named float parameters such as "_Dissolveamount".</summary>
public sealed class Material
{
    private readonly Dictionary<string, float> floats = new();

    public string name;
    public Color color;
    /// <summary>"dissolve" hides the model by a noise threshold with a glowing edge; "standard" draws it plainly.</summary>
    public string shader;
    public Color edgeColor = new(0.4f, 1f, 0.8f);

    public Material(string name, Color color, string shader = "standard")
    {
        this.name = name;
        this.color = color;
        this.shader = shader;
    }

    public Material(Material source)
    {
        name = source.name;
        color = source.color;
        shader = source.shader;
        edgeColor = source.edgeColor;
        foreach (var (k, v) in source.floats) floats[k] = v;
    }

    public void SetFloat(string parameter, float value) => floats[parameter] = value;
    public float GetFloat(string parameter) => floats.TryGetValue(parameter, out float v) ? v : 0f;
    public bool HasProperty(string parameter) => floats.ContainsKey(parameter);
}

/// <summary>
/// Procedural unit meshes, centred on the origin, long axis along +Y: sphere of diameter 1; capsule and
/// cylinder of diameter 1 and height 2; cone of base diameter 1 at y = -0.5 with its apex at y = +0.5;
/// torus in the XZ plane with a centre line of diameter 1; cube of side 1.
/// </summary>
public enum MeshKind { Sphere, Capsule, Cylinder, Cone, Torus, Cube }

/// <summary>Draws a procedural mesh with a material at its object's transform.</summary>
public sealed class MeshRenderer : Behaviour
{
    public MeshKind mesh = MeshKind.Sphere;
    /// <summary>Tube radius of a torus relative to its ring radius.</summary>
    public float torusThickness = 0.3f;
    public Material material = new("default", Color.white);
    public bool castShadows = true;

    /// <summary>Swaps the material (a completed part gets its finished material).</summary>
    public Material sharedMaterial
    {
        get => material;
        set => material = value;
    }

    protected internal override void OnCloned(Component source) => material = new Material(((MeshRenderer)source).material);
}

/// <summary>A perspective camera looking along its forward axis (-Z rotated by the transform).</summary>
public sealed class Camera : Behaviour
{
    public static Camera? main;
    public float fieldOfView = 45f;
    public Color background = new(0.02f, 0.07f, 0.1f);
    /// <summary>Where this camera's picture goes on the canvas (pixels); the game view takes the middle.</summary>
    public System.Drawing.RectangleF viewport = new(0, 0, 1280, 720);
    public int depth;

    protected internal override void Awake() { if (main == null || main.destroyed) main = this; }
    protected internal override void OnDestroy() { if (main == this) main = null; }

    public Vector3 Forward => Vector3.Transform(-Vector3.UnitZ, transform.rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, transform.rotation);
}

public enum LightShadows { None, Hard, Soft }

/// <summary>The directional light of the scene.</summary>
public sealed class Light : Behaviour
{
    public Color color = Color.white;
    public float intensity = 1f;
    public LightShadows shadows = LightShadows.Soft;
    public Vector3 Direction => Vector3.Normalize(Vector3.Transform(-Vector3.UnitZ, transform.rotation));
}

/// <summary>
/// A particle system: bursts of particles that fly out, fall and fade. The simulation runs here so tests
/// can see it; the renderer draws the live particles.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    public struct Particle
    {
        public Vector3 position;
        public Vector3 velocity;
        public Color color;
        public float age;
        public float life;
        public float size;
    }

    private Particle[] particles = new Particle[256];
    public int particleCount { get; private set; }
    public int burstCount = 60;
    public float speed = 3f;
    public float lifetime = 1.4f;
    public float gravity = -2.5f;
    public float size = 0.08f;
    public Color[] palette = [new(1f, 0.8f, 0.3f), new(0.4f, 1f, 0.8f), new(1f, 0.4f, 0.7f), new(0.5f, 0.7f, 1f)];
    public bool isPlaying => particleCount > 0;
    /// <summary>Draw in canvas pixels (a 2D overlay) instead of 3D space.</summary>
    public bool screenSpace;

    public ReadOnlySpan<Particle> Live => particles.AsSpan(0, particleCount);

    /// <summary>Emits one burst at the object's position.</summary>
    public void Play() => Emit(burstCount);

    public void Stop() => particleCount = 0;

    public void Emit(int count)
    {
        var rng = gameObject.world.Random;
        var origin = screenSpace ? transform.localPosition : transform.position;
        for (int i = 0; i < count; i++)
        {
            if (particleCount == particles.Length) Array.Resize(ref particles, particles.Length * 2);
            // Even spread over a sphere, with a little randomness in speed.
            float u = (float)rng.NextDouble() * 2f - 1f, phi = (float)rng.NextDouble() * MathF.Tau;
            float r = MathF.Sqrt(1 - u * u);
            var dir = new Vector3(r * MathF.Cos(phi), u, r * MathF.Sin(phi));
            particles[particleCount++] = new Particle
            {
                position = origin,
                velocity = dir * speed * (0.6f + 0.4f * (float)rng.NextDouble()),
                color = palette.Length == 0 ? Color.white : palette[rng.Next(palette.Length)],
                life = lifetime * (0.7f + 0.3f * (float)rng.NextDouble()),
                size = size,
            };
        }
    }

    protected internal override void Update()
    {
        float dt = Time.deltaTime;
        int w = 0;
        for (int i = 0; i < particleCount; i++)
        {
            var p = particles[i];
            p.age += dt;
            if (p.age >= p.life) continue;
            // On screen a unit is 100 canvas pixels and y points down; the scale applies once, to the motion.
            p.velocity.Y += gravity * dt * (screenSpace ? -1f : 1f);
            p.position += p.velocity * dt * (screenSpace ? 100f : 1f);
            p.color = p.color with { a = 1f - p.age / p.life };
            particles[w++] = p;
        }
        particleCount = w;
    }

    protected internal override void OnCloned(Component source) => particles = new Particle[256];
}
