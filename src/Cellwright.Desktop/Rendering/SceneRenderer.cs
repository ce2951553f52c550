using System.Numerics;
using Cellwright.Desktop.Scene3D;
using Cellwright.Desktop.Sprites;
using Cellwright.Platform.Engine;
using Cellwright.Platform.Scene3D;
using Raylib_cs;
using Camera = Cellwright.Platform.Scene3D.Camera;
using Color = Raylib_cs.Color;
using Material = Cellwright.Platform.Scene3D.Material;
using Rect = Cellwright.Platform.UI.Rect;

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

    private readonly IDrawResources host;
    private readonly List<Camera> cameras = new();
    private readonly List<MeshRenderer> renderers = new();
    private readonly List<ParticleSystem> particles = new();
    private readonly List<ParticleSystem> screenParticles = new();
    private Light? light;
    private Raylib_cs.Material dissolveMaterial, standardMaterial;
    private bool materialsReady;

    private readonly ShadowPass shadows;

    public SceneRenderer(IDrawResources host)
    {
        this.host = host;
        shadows = new ShadowPass(host);
    }

    /// <summary>The light's depth map, before the canvas is drawn (after <see cref="Gather"/>).</summary>
    public void RenderShadows() => shadows.Render(renderers, light);

    public int LastMeshCount { get; private set; }

    /// <summary>
    /// After <see cref="Gather"/>: the first view's opaque backdrop covers the whole canvas of this size,
    /// so whatever colour was there before is painted over.
    /// </summary>
    public bool CoversCanvas(int width, int height)
    {
        if (cameras.Count == 0) return false;
        var vp = cameras[0].viewport;
        int x = (int)MathF.Round(vp.X), y = (int)MathF.Round(vp.Y);
        int w = (int)MathF.Round(vp.Width), h = (int)MathF.Round(vp.Height);
        return x <= 0 && y <= 0 && x + w >= width && y + h >= height;
    }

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

    /// <summary>
    /// The 3D pass, before the widgets, into a canvas cleared (colour and depth) just before; with
    /// <see cref="Quads.DigestOnly"/> set, only its digest.
    /// </summary>
    public void Draw3D()
    {
        LastMeshCount = 0;
        if (cameras.Count == 0) return;
        if (Quads.DigestOnly is { } digest)
        {
            Sign(digest);
            return;
        }
        EnsureMaterials();
        SetLight();
        for (int i = 0; i < cameras.Count; i++) DrawCamera(cameras[i], first: i == 0);
    }

    // Everything Draw3D reads from the world apart from the models: what the whole backdrop depends on.
    private void SignBase(PictureDigest digest)
    {
        digest.Add(cameras.Count);
        digest.Add(host.Dissolve != null);
        digest.Add(host.Standard != null);
        digest.Add(host.Atlas.Texture.Id);
        if (light != null)
        {
            digest.Add(light.Direction);
            digest.Add(new Vector3(light.color.r, light.color.g, light.color.b) * light.intensity);
            digest.Add((int)light.shadows);
        }
        foreach (var cam in cameras)
        {
            var vp = cam.viewport;
            digest.Add(vp.X); digest.Add(vp.Y); digest.Add(vp.Width); digest.Add(vp.Height);
            digest.Add(new Vector3(cam.background.r, cam.background.g, cam.background.b));
            digest.Add(cam.fieldOfView);
        }
    }

    /// <summary>The digests of a frame's 3D side: the backdrop (<paramref name="backdrop"/>) and the views and models in it.</summary>
    public void Sign(PictureDigest backdrop, PictureDigest models)
    {
        SignBase(backdrop);
        foreach (var cam in cameras)
        {
            models.Add(cam.transform.position);
            models.Add(cam.Forward);
            models.Add(cam.Up);
            foreach (var r in renderers)
            {
                var m = r.material;
                models.Add((int)r.mesh);
                models.Add(r.torusThickness);
                models.Add(r.transform.localToWorldMatrix);
                models.Add(new Vector3(m.color.r, m.color.g, m.color.b));
                models.Add(m.color.a);
                bool dissolve = m.shader == "dissolve";
                models.Add(dissolve);
                if (dissolve || host.Standard == null)
                {
                    models.Add(new Vector3(m.edgeColor.r, m.edgeColor.g, m.edgeColor.b));
                    models.Add(dissolve ? m.GetFloat("_Dissolveamount") : 0f);
                }
            }
            foreach (var system in particles)
            {
                foreach (ref readonly var p in system.Live)
                {
                    models.Add(p.position);
                    models.Add(new Vector3(p.color.r, p.color.g, p.color.b));
                    models.Add(p.color.a);
                    models.Add(p.size);
                }
            }
        }
    }

    private void Sign(PictureDigest digest) => Sign(digest, digest);

    /// <summary>
    /// The canvas box the models cover (a few pixels wider), or false when that can't be told: sparks in
    /// the air, a model behind or beside the eye, or more than one view.
    /// </summary>
    public bool ModelBounds(out Rect bounds)
    {
        bounds = default;
        if (cameras.Count != 1 || particles.Count > 0) return false;
        var cam = cameras[0];
        var vp = cam.viewport;
        if (vp.Width <= 0 || vp.Height <= 0) return false;
        var eye = cam.transform.position;
        var view = Matrix4x4.CreateLookAt(eye, eye + cam.Forward, cam.Up);
        var projection = Matrix4x4.CreatePerspectiveFieldOfView(cam.fieldOfView * MathF.PI / 180f, vp.Width / vp.Height, Near, Far);
        var viewProjection = view * projection;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        bool any = false;
        void Include(Vector4 local, Matrix4x4 model, ref bool behind)
        {
            var clip = Vector4.Transform(local, model);
            if (clip.W < Near) { behind = true; return; }
            float sx = vp.X + (clip.X / clip.W + 1f) * 0.5f * vp.Width;
            float sy = vp.Y + (1f - clip.Y / clip.W) * 0.5f * vp.Height;
            x0 = MathF.Min(x0, sx); y0 = MathF.Min(y0, sy);
            x1 = MathF.Max(x1, sx); y1 = MathF.Max(y1, sy);
            any = true;
        }
        bool behindEye = false;
        // The models that show: a part dissolved all the way draws nothing, so it needs no box.
        for (int i = 0; i < renderers.Count; i++)
        {
            if (Invisible(renderers[i])) continue;
            var model = renderers[i].transform.localToWorldMatrix * viewProjection;
            var half = HalfSize(renderers[i]);
            for (int corner = 0; corner < 8; corner++)
                Include(new Vector4((corner & 1) == 0 ? -half.X : half.X, (corner & 2) == 0 ? -half.Y : half.Y,
                    (corner & 4) == 0 ? -half.Z : half.Z, 1f), model, ref behindEye);
        }
        // The ground disc their shadow falls on (it follows them): a polygon round its rim, not the
        // square round it, whose near corners reach far wider on screen than the disc does.
        if (renderers.Count > 0)
        {
            var model = ShadowPass.Ground(renderers).World * viewProjection;
            const int Sides = 16;
            float rim = 0.5f / MathF.Cos(MathF.PI / Sides);
            for (int k = 0; k < Sides; k++)
            {
                float a = k * MathF.Tau / Sides;
                for (int side = -1; side <= 1; side += 2)
                    Include(new Vector4(rim * MathF.Cos(a), side, rim * MathF.Sin(a), 1f), model, ref behindEye);
            }
        }
        if (behindEye) return false;
        const float Pad = 3f;
        bounds = !any ? Rect.MinMax(0, 0, 0, 0) : Rect.MinMax(x0 - Pad, y0 - Pad, x1 + Pad, y1 + Pad);
        return true;
    }

    // A box round each shape in its own space, generous where a shape's origin might sit at one end.
    private static Vector3 HalfSize(MeshRenderer r) => r.mesh switch
    {
        MeshKind.Sphere or MeshKind.Cube => new Vector3(0.5f),
        MeshKind.Torus => new Vector3(0.5f + 0.5f * Math.Clamp(r.torusThickness, 0.01f, 1f)),
        _ => new Vector3(1f),
    };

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

    private void DrawCamera(Camera cam, bool first)
    {
        var vp = cam.viewport;
        int x = (int)MathF.Round(vp.X), y = (int)MathF.Round(vp.Y);
        int w = (int)MathF.Round(vp.Width), h = (int)MathF.Round(vp.Height);
        if (w <= 0 || h <= 0) return;

        // The background: a soft vertical gradient from the camera's colour over a cleared depth. The
        // gradient is opaque, so it sets every pixel's colour whatever was under it; the first view's
        // depth is the canvas's own, cleared just before, and a software rasteriser fills a clear of
        // part of the canvas pixel by pixel, so only the views after it clear again.
        var bg = cam.background;
        CanvasClip.Begin(x, y, w, h);
        if (!first) Raylib.ClearBackground(ToColour(bg.r, bg.g, bg.b, 1f));
        Raylib.DrawRectangleGradientV(x, y, w, h, ToColour(bg.r, bg.g, bg.b, 1f),
            ToColour(bg.r * 1.5f + 0.02f, bg.g * 1.7f + 0.03f, bg.b * 1.5f + 0.03f, 1f));
        CanvasClip.End();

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
        // A part dissolved all the way shows nothing: its shader would only shade and discard every pixel.
        if (Invisible(r)) return;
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

    private static bool Invisible(MeshRenderer r) =>
        r.material.shader == "dissolve" && DissolveNoise.HidesAll(r.material.GetFloat("_Dissolveamount"));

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
        if (screenParticles.Count == 0)
        {
            // Still an item of the digest-only pass, so sparks that come and go only change their own box.
            Quads.DigestOnly?.BeginItem(screenParticles);
            Quads.DigestOnly?.EndItem();
            return;
        }
        var atlas = host.Atlas;
        if (!atlas.Sprites.TryGetValue("glow", out var g)) return;
        var digest = Quads.DigestOnly;
        if (digest != null)
        {
            digest.BeginItem(screenParticles);
            digest.Transform = System.Numerics.Matrix3x2.Identity;
        }
        else Raylib.BeginBlendMode(BlendMode.Additive);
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
        if (digest != null) digest.EndItem();
        else Raylib.EndBlendMode();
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
