namespace Cellwright.Desktop.Scene3D;

/// <summary>
/// The dissolve's noise in GLSL, one copy for every shader that cuts a part away with it (the model's
/// dissolve and the light's depth pass), so a half-revealed part casts exactly the shape that shows.
/// </summary>
public static class DissolveNoise
{
    /// <summary>
    /// <c>dissolveNoise(objectPos, scale)</c>: the noise at a point of the part, stretched evenly over
    /// 0..0.999, so an amount of 1 hides everything. A part is cut away where it is below the amount.
    /// </summary>
    public const string Glsl = """
        float dissolveHash(vec3 p)
        {
            p = fract(p * 0.3183099 + vec3(0.71, 0.113, 0.419));
            p *= 17.0;
            return fract(p.x * p.y * p.z * (p.x + p.y + p.z));
        }

        float dissolveValueNoise(vec3 x)
        {
            vec3 i = floor(x);
            vec3 f = fract(x);
            f = f * f * (3.0 - 2.0 * f);
            return mix(mix(mix(dissolveHash(i + vec3(0, 0, 0)), dissolveHash(i + vec3(1, 0, 0)), f.x),
                           mix(dissolveHash(i + vec3(0, 1, 0)), dissolveHash(i + vec3(1, 1, 0)), f.x), f.y),
                       mix(mix(dissolveHash(i + vec3(0, 0, 1)), dissolveHash(i + vec3(1, 0, 1)), f.x),
                           mix(dissolveHash(i + vec3(0, 1, 1)), dissolveHash(i + vec3(1, 1, 1)), f.x), f.y), f.z);
        }

        float dissolveNoise(vec3 objectPos, float scale)
        {
            vec3 q = objectPos * scale;
            float n = 0.55 * dissolveValueNoise(q) + 0.3 * dissolveValueNoise(q * 2.03 + 7.1) + 0.15 * dissolveValueNoise(q * 4.01 + 3.7);
            // Stretch the bunched-up middle of the noise so the dissolve advances evenly, and keep it
            // below 1 so an amount of 1 hides everything.
            return clamp((n - 0.22) / 0.56, 0.0, 0.999);
        }
        """;

    /// <summary>The highest the noise gets: an amount above it cuts every pixel away, so such a part draws nothing.</summary>
    public const float Highest = 0.999f;

    /// <summary>True when a part at this dissolve amount shows no pixel at all.</summary>
    public static bool HidesAll(float amount) => Math.Clamp(amount, 0f, 1f) > Highest;
}
