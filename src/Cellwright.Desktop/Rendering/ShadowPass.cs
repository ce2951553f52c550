using System.Numerics;
using Cellwright.Desktop.Scene3D;
using Cellwright.Platform.Scene3D;
using Raylib_cs;

namespace Cellwright.Desktop.Rendering;

/// <summary>
/// The creature's shadow on the ground: each frame, before the canvas is drawn, the parts on show are
/// rendered into the light's depth map (when the light casts shadows), and the camera pass then draws
/// the ground under them with that shadow.
/// </summary>
internal sealed class ShadowPass : IDisposable
{
    // The ground: a faint disc a little darker than the backdrop's glow, fading out at its rim.
    private static readonly Vector4 GroundColour = new(0.03f, 0.16f, 0.19f, 0.55f);

    private readonly IDrawResources host;
    private ShadowMap? map;
    private bool tried;
    private bool haveGround;
    private bool shadowDrawn;
    private Matrix4x4 groundTransform;
    // What the map in the target was rendered from: the light, the frame round the casters, and each caster.
    private readonly PictureDigest casters = new();
    private ulong renderedCasters;
    private bool mapKept;

    public ShadowPass(IDrawResources host) => this.host = host;

    /// <summary>The last frame's map held a shadow (tests and the log read it).</summary>
    public bool ShadowDrawn => shadowDrawn;

    /// <summary>
    /// The ground disc under the models (its world matrix, for the cylinder mesh) and the shadow's reach.
    /// The bounds of everything on show, the faint outline of parts to come included, so the ground stays put.
    /// </summary>
    public static (Matrix4x4 World, Vector3 Centre, float Radius, float GroundY) Ground(List<MeshRenderer> renderers)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var r in renderers)
        {
            var p = r.transform.position;
            var s = r.transform.lossyScale;
            float reach = MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z))) * (r.mesh is MeshKind.Capsule or MeshKind.Cylinder ? 1f : 0.5f);
            min = Vector3.Min(min, p - new Vector3(reach));
            max = Vector3.Max(max, p + new Vector3(reach));
        }
        var centre = (min + max) / 2f;
        float radius = MathF.Max((max - min).Length() / 2f, 0.2f);
        float groundY = min.Y - 0.02f;
        float groundRadius = MathF.Max(max.X - min.X, max.Z - min.Z) * 0.6f + 0.2f;
        var world = Matrix4x4.CreateScale(groundRadius * 2f, 0.002f, groundRadius * 2f) * Matrix4x4.CreateTranslation(centre.X, groundY, centre.Z);
        return (world, centre, radius, groundY);
    }

    public void Render(List<MeshRenderer> renderers, Light? light)
    {
        haveGround = false;
        shadowDrawn = false;
        if (renderers.Count == 0 || host.Dissolve == null) return;
        if (!tried)
        {
            tried = true;
            map = ShadowMap.Load();
            if (map == null) host.Log.Warning("Shadows: the light's depth map could not be made on this driver; drawing without shadows");
        }
        if (map == null) return;

        var (ground, centre, radius, groundY) = Ground(renderers);
        groundTransform = Matrix4x4.Transpose(ground);
        haveGround = true;

        if (light == null || light.shadows == LightShadows.None) return;
        // Nothing built yet (only the outline of parts to come): no pass at all.
        casters.Reset();
        bool any = false;
        foreach (var r in renderers)
        {
            if (!Casts(r)) continue;
            any = true;
            casters.Add((int)r.mesh);
            casters.Add(r.torusThickness);
            casters.Add(r.transform.localToWorldMatrix);
            casters.Add(Dissolve(r));
        }
        if (!any) return;
        var lightCentre = new Vector3(centre.X, (centre.Y + groundY) / 2f, centre.Z);
        float lightRadius = radius + (centre.Y - groundY);
        casters.Add(light.Direction);
        casters.Add(lightCentre);
        casters.Add(lightRadius);
        shadowDrawn = true;
        // The same casters under the same light make the same map: the one in the target still holds.
        if (mapKept && casters.Value == renderedCasters) return;
        map.Begin(light.Direction, lightCentre, lightRadius);
        foreach (var r in renderers)
        {
            if (!Casts(r)) continue;
            map.Cast(host.Meshes.Get(r.mesh, r.torusThickness), Matrix4x4.Transpose(r.transform.localToWorldMatrix), Dissolve(r));
        }
        map.End();
        renderedCasters = casters.Value;
        mapKept = true;
    }

    private static float Dissolve(MeshRenderer r) =>
        r.material.shader == "dissolve" ? r.material.GetFloat("_Dissolveamount") : 0f;

    // Opaque parts that show at least a little; the translucent outline of parts to come casts nothing.
    private static bool Casts(MeshRenderer r)
    {
        var m = r.material;
        if (!r.castShadows || m.color.a < 0.99f) return false;
        return m.shader != "dissolve" || m.GetFloat("_Dissolveamount") < 0.999f;
    }

    /// <summary>Inside a camera's 3D pass, after the opaque parts.</summary>
    public void DrawGround()
    {
        if (!haveGround || map == null) return;
        map.DrawGround(host.Meshes.Get(MeshKind.Cylinder, 0f), groundTransform, GroundColour, shadowDrawn);
    }

    public void Dispose()
    {
        map?.Dispose();
        map = null;
    }
}
