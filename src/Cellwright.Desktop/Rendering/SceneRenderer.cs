using System.Numerics;
using Cellwright.Desktop.Scene3D;
using Cellwright.Desktop.Sprites;
using Cellwright.Platform.Engine;
using Cellwright.Platform.Scene3D;
using Raylib_cs;
using Camera = Cellwright.Platform.Scene3D.Camera;
using Color = Raylib_cs.Color;
using Material = Cellwright.Platform.Scene3D.Material;

namespace Cellwright.Desktop.Rendering;

/// <summary>
/// Draws the 3D side of the world: every active camera (by depth) into its viewport of the canvas,
/// cleared to its background; the directional light; every active mesh renderer with its procedural
/// mesh and material (the dissolve shader with "_Dissolveamount" and a glowing edge, or the standard
/// shader); and particle systems, in 3D as additive billboards or in canvas pixels over the widgets.
/// Lists are gathered once a frame into reused buffers.
/// </summary>
internal sealed class SceneRenderer
{
    private const float Near = 0.05f, Far = 200f;
    private static readonly Vector3 Ambient = new(0.24f, 0.3f, 0.34f);

    private readonly DesktopHost host;
    private readonly List<Camera> cameras = new();
    private readonly List<MeshRenderer> renderers = new();
    private readonly List<ParticleSystem> particles = new();
    private readonly List<ParticleSystem> screenParticles = new();
    private Light? light;
    private Raylib_cs.Material dissolveMaterial, standardMaterial;
    private bool materialsReady;

    private readonly ShadowPass shadows;

    public SceneRenderer(DesktopHost host)
    {
        this.host = host;
        shadows = new ShadowPass(host);
    }

    /// <summary>The light's depth map, before the canvas is drawn (after <see cref="Gather"/>).</summary>
    public void RenderShadows() => shadows.Render(renderers, light);

    public int LastMeshCount { get; private set; }

    /// <summary>Collects what is active this frame.</summary>
    public void Gather(World world)
    {
        cameras.Clear();
        renderers.Clear();
        particles.Clear();
        screenParticles.Clear();
        light = null;
        var objects = world.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var go = objects[i];
            var comps = go.Components;
            bool? active = null;
            for (int j = 0; j < comps.Count; j++)
            {
                var c = comps[j];
                if (c is not (MeshRenderer or Camera or Light or ParticleSystem)) continue;
                active ??= go.activeInHierarchy;
                if (!active.Value || c is not Behaviour { enabled: true }) continue;
                switch (c)
                {
                    case MeshRenderer r: renderers.Add(r); break;
                    case Camera cam: InsertByDepth(cam); break;
                    case Light l: light ??= l; break;
                    case ParticleSystem p when p.particleCount > 0: (p.screenSpace ? screenParticles : particles).Add(p); break;
                }
            }
        }
    }

    private void InsertByDepth(Camera cam)
    {
        int i = cameras.Count;
        while (i > 0 && cameras[i - 1].depth > cam.depth) i--;
        cameras.Insert(i, cam);
    }

    /// <summary>The 3D pass, before the widgets.</summary>
    public void Draw3D()
    {
        LastMeshCount = 0;
        if (cameras.Count == 0) return;
        EnsureMaterials();
        SetLight();
        foreach (var cam in cameras) DrawCamera(cam);
    }

    private void EnsureMaterials()
    {
        if (materialsReady || host.Dissolve == null) return;
        dissolveMaterial = host.Dissolve.CreateMaterial(Color.White);
        standardMaterial = host.Standard != null ? host.Standard.CreateMaterial(Color.White) : dissolveMaterial;
        materialsReady = true;
    }

    private void SetLight()
    {
        var direction = Vector3.Normalize(new Vector3(-0.4f, -1f, -0.6f));
        var colour = new Vector3(0.95f, 0.95f, 0.9f);
        if (light != null)
        {
            direction = light.Direction;
            colour = new Vector3(light.color.r, light.color.g, light.color.b) * light.intensity;
        }
        host.Dissolve?.SetLight(direction, colour, Ambient);
        host.Standard?.SetLight(direction, colour, Ambient);
    }

    private void DrawCamera(Camera cam)
    {
        var vp = cam.viewport;
        int x = (int)MathF.Round(vp.X), y = (int)MathF.Round(vp.Y);
        int w = (int)MathF.Round(vp.Width), h = (int)MathF.Round(vp.Height);
        if (w <= 0 || h <= 0) return;

        // The background: a soft vertical gradient from the camera's colour, clearing depth as well.
        var bg = cam.background;
        Raylib.BeginScissorMode(x, y, w, h);
        Raylib.ClearBackground(ToColour(bg.r, bg.g, bg.b, 1f));
        Raylib.DrawRectangleGradientV(x, y, w, h, ToColour(bg.r, bg.g, bg.b, 1f),
            ToColour(bg.r * 1.5f + 0.02f, bg.g * 1.7f + 0.03f, bg.b * 1.5f + 0.03f, 1f));
        Raylib.EndScissorMode();

        var t = cam.transform;
        var eye = t.position;
        var camera = new Camera3D(eye, eye + cam.Forward, cam.Up, cam.fieldOfView, CameraProjection.Perspective);
        Raylib.BeginMode3D(camera);
        Rlgl.Viewport(x, host.CanvasPixels.Height - (y + h), w, h);
        Rlgl.SetMatrixProjection(Raymath.MatrixPerspective(cam.fieldOfView * MathF.PI / 180f, w / (float)h, Near, Far));
        host.Standard?.SetViewPosition(eye);

        if (materialsReady)
            foreach (var r in renderers) DrawRenderer(r);
        shadows.DrawGround();

        if (particles.Count > 0) DrawSparks(camera);
        Raylib.EndMode3D();
        Rlgl.Viewport(0, 0, host.CanvasPixels.Width, host.CanvasPixels.Height);
    }

    private unsafe void DrawRenderer(MeshRenderer r)
    {
        Material m = r.material;
        var mesh = host.Meshes.Get(r.mesh, r.torusThickness);
        var transform = Matrix4x4.Transpose(r.transform.localToWorldMatrix);
        var colour = ToColour(m.color.r, m.color.g, m.color.b, m.color.a);
        bool dissolve = m.shader == "dissolve" || host.Standard == null;
        var material = dissolve ? dissolveMaterial : standardMaterial;
        material.Maps[(int)MaterialMapIndex.Albedo].Color = colour;
        if (dissolve)
        {
            var d = host.Dissolve!;
            d.SetEdge(new Vector3(m.edgeColor.r, m.edgeColor.g, m.edgeColor.b), 0.08f);
            d.SetDissolve(m.shader == "dissolve" ? m.GetFloat("_Dissolveamount") : 0f);
        }
        Raylib.DrawMesh(mesh, material, transform);
        LastMeshCount++;
    }

    private void DrawSparks(Camera3D camera)
    {
        var atlas = host.Atlas;
        if (!atlas.Sprites.TryGetValue("glow", out var g)) return;
        var glow = new Rectangle(g.X, g.Y, g.Width, g.Height);
        Rlgl.DisableDepthMask();
        Raylib.BeginBlendMode(BlendMode.Additive);
        foreach (var system in particles)
        {
            foreach (ref readonly var p in system.Live)
            {
                float a = Math.Clamp(p.color.a, 0f, 1f);
                var c = ToColour(p.color.r * a, p.color.g * a, p.color.b * a, 1f);
                float size = p.size * (2.4f - a);
                Raylib.DrawBillboardRec(camera, atlas.Texture, glow, p.position, new Vector2(size * 2.2f), c);
                Raylib.DrawBillboardRec(camera, atlas.Texture, glow, p.position, new Vector2(size * 0.6f), ToColour(a, a, a, 1f));
            }
        }
        Raylib.EndBlendMode();
        Rlgl.EnableDepthMask();
    }

    /// <summary>Screen-space particles, over the widgets: glowing dots in canvas pixels.</summary>
    public void DrawOverlay()
    {
        if (screenParticles.Count == 0) return;
        var atlas = host.Atlas;
        if (!atlas.Sprites.TryGetValue("glow", out var g)) return;
        Raylib.BeginBlendMode(BlendMode.Additive);
        foreach (var system in screenParticles)
        {
            foreach (ref readonly var p in system.Live)
            {
                float a = Math.Clamp(p.color.a, 0f, 1f);
                var c = ToColour(p.color.r * a, p.color.g * a, p.color.b * a, 1f);
                float half = p.size * (1.6f - 0.6f * a);
                Quads.Quad(atlas.Texture, g.X, g.Y, g.X + g.Width, g.Y + g.Height,
                    p.position.X - half, p.position.Y - half, p.position.X + half, p.position.Y + half, c);
            }
        }
        Raylib.EndBlendMode();
    }

    private static Color ToColour(float r, float g, float b, float a) =>
        new((byte)(Math.Clamp(r, 0f, 1f) * 255f + 0.5f), (byte)(Math.Clamp(g, 0f, 1f) * 255f + 0.5f),
            (byte)(Math.Clamp(b, 0f, 1f) * 255f + 0.5f), (byte)(Math.Clamp(a, 0f, 1f) * 255f + 0.5f));

    public void Dispose()
    {
        shadows.Dispose();
        if (!materialsReady) return;
        // The materials share the host's shaders, which the host unloads; free only the maps.
        unsafe
        {
            Raylib.MemFree(dissolveMaterial.Maps);
            if (standardMaterial.Maps != dissolveMaterial.Maps) Raylib.MemFree(standardMaterial.Maps);
        }
        materialsReady = false;
    }
}
