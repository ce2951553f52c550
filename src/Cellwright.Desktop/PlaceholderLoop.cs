/*
 * Runs a self-contained demo scene through the host's frame calls. Start uploads the meshes and
 * fills the two lists that Draw3D walks, so it must run before the first Draw. Frame alone moves
 * the clock, spin, zoom, camera and sparks; Draw reads that state without changing it and paints
 * from back to front. Quit frees the meshes and empties the lists.
 */
using System.Globalization;
using System.Numerics;
using Cellwright.Desktop.Scene3D;
using Cellwright.Desktop.Sprites;
using Raylib_cs;

namespace Cellwright.Desktop;

/// <summary>
/// Stands in for the engine world until it is wired up: a bio-lab backdrop that shows what the host
/// can do (text in both languages, every sprite, a turning creature built from each mesh kind with the
/// dissolve, fireworks) and answers the mouse and the keyboard.
/// </summary>
public sealed class PlaceholderLoop : IGameLoop
{
    private static readonly Color Ink = new(220, 255, 244, 255);
    private static readonly Color DimInk = new(140, 200, 190, 255);
    private static readonly Color PanelInk = new(16, 52, 60, 255);

    /// <summary>
    /// Channels run from 0 to 1; Draw3D scales them to 0..255 and ignores the fourth.
    /// </summary>
    private static readonly Vector4[] SparkPalette =
    [
        new(0.45f, 1f, 0.8f, 1), new(0.4f, 0.85f, 1f, 1), new(1f, 0.78f, 0.3f, 1), new(0.85f, 0.6f, 1f, 1),
    ];

    private readonly DesktopHost host;
    private readonly Fireworks fireworks;
    private readonly Random random;
    private readonly bool russian;
    /// <summary>
    /// Local places a part within the creature; Draw3D then turns all parts together. Entries may
    /// share a mesh, which Quit has to allow for.
    /// </summary>
    private readonly List<(Mesh Mesh, Material Material, Matrix4x4 Local)> creature = new();
    private readonly List<(Mesh Mesh, Material Material, float Dissolve)> samples = new();
    private Camera3D camera;
    /// <summary>
    /// Times are in seconds on the clock that Frame adds up, so the first burst comes 0.3 s in.
    /// </summary>
    private float time, spin, zoom = 1, nextBurst = 0.3f;
    private bool paused;

    public PlaceholderLoop(DesktopHost host)
    {
        this.host = host;
        fireworks = new Fireworks(host.Options.Seed);
        random = host.Options.Seed is int s ? new Random(s) : new Random();
        // The language option wins over the system's UI culture, and only "ru" puts Russian first.
        russian = (host.Options.Language ?? CultureInfo.CurrentUICulture.TwoLetterISOLanguageName) == "ru";
    }

    public void Start()
    {
        // Frame rebuilds Position from these same numbers times the zoom, and its lift term uses
        // the target's height of 0.35, so change both places together.
        camera = new Camera3D
        {
            Position = new Vector3(0, 1.3f, 4.6f),
            Target = new Vector3(0, 0.35f, 0),
            Up = Vector3.UnitY,
            FovY = 45,
            Projection = CameraProjection.Perspective,
        };

        Mesh sphere = GpuMesh.Upload(ProceduralMesh.Sphere(0.5f));
        Mesh capsule = GpuMesh.Upload(ProceduralMesh.Capsule(0.12f, 0.7f));
        Mesh cylinder = GpuMesh.Upload(ProceduralMesh.Cylinder(0.35f, 0.12f));
        Mesh cone = GpuMesh.Upload(ProceduralMesh.Cone(0.08f, 0.3f));
        Mesh torus = GpuMesh.Upload(ProceduralMesh.Torus(0.62f, 0.05f));

        Material body = NewMaterial(new Color(90, 220, 160, 255));
        Material limb = NewMaterial(new Color(70, 180, 200, 255));
        Material ring = NewMaterial(new Color(120, 240, 255, 255));
        Material horn = NewMaterial(new Color(255, 190, 70, 255));
        Material dish = NewMaterial(new Color(40, 110, 120, 255));

        creature.Add((sphere, body, Raymath.MatrixTranslate(0, 0.45f, 0)));
        creature.Add((capsule, limb, Transform(new Vector3(-0.55f, 0.35f, 0), new Vector3(0, 0, 0.9f))));
        creature.Add((capsule, limb, Transform(new Vector3(0.55f, 0.35f, 0), new Vector3(0, 0, -0.9f))));
        creature.Add((cone, horn, Transform(new Vector3(-0.2f, 0.98f, 0), new Vector3(0, 0, 0.35f))));
        creature.Add((cone, horn, Transform(new Vector3(0.2f, 0.98f, 0), new Vector3(0, 0, -0.35f))));
        creature.Add((torus, ring, Transform(new Vector3(0, 0.45f, 0), new Vector3(0.35f, 0, 0))));
        creature.Add((cylinder, dish, Raymath.MatrixTranslate(0, -0.12f, 0)));

        // One of each mesh kind, at fixed dissolve steps.
        samples.Add((GpuMesh.Upload(ProceduralMesh.Sphere(0.3f)), body, 0f));
        samples.Add((GpuMesh.Upload(ProceduralMesh.Capsule(0.16f, 0.6f)), limb, 0.15f));
        samples.Add((GpuMesh.Upload(ProceduralMesh.Cylinder(0.26f, 0.4f)), dish, 0.3f));
        samples.Add((GpuMesh.Upload(ProceduralMesh.Cone(0.28f, 0.5f)), horn, 0.45f));
        samples.Add((GpuMesh.Upload(ProceduralMesh.Torus(0.26f, 0.09f)), ring, 0.6f));

        host.Audio.PlayMusic("lab", 0.6f);
    }

    /// <summary>
    /// With the dissolve shader missing, falls back to raylib's default material and tints its
    /// albedo map through the native pointer. DrawMesh branches on the same condition, so material
    /// and draw call match.
    /// </summary>
    private Material NewMaterial(Color colour)
    {
        if (host.Dissolve != null) return host.Dissolve.CreateMaterial(colour);
        Material m = Raylib.LoadMaterialDefault();
        unsafe { m.Maps[(int)MaterialMapIndex.Albedo].Color = colour; }
        return m;
    }

    /// <summary>
    /// Raymath applies the left matrix first: the part turns about its own origin (angles in
    /// radians), then moves. Swapped, it would swing around the creature's origin instead.
    /// </summary>
    private static Matrix4x4 Transform(Vector3 position, Vector3 rotation) =>
        Raymath.MatrixMultiply(Raymath.MatrixRotateXYZ(rotation), Raymath.MatrixTranslate(position.X, position.Y, position.Z));

    public void Frame(float dt)
    {
        time += dt;
        var mouse = host.CanvasMouse;
        // Mouse travel is in window pixels, so dividing by the scale gives canvas pixels at 0.01
        // radian each: at scale 2, dragging 200 window pixels turns the creature by 1 radian. The
        // 0.01 floor avoids dividing by the zero scale of a minimised window.
        if (Raylib.IsMouseButtonDown(MouseButton.Left) && host.Letterbox.ContainsCanvasPoint(mouse))
            spin += Raylib.GetMouseDelta().X / Math.Max(host.Letterbox.Scale, 0.01f) * 0.01f;
        else
            spin += dt * 0.5f;
        zoom = Math.Clamp(zoom - Raylib.GetMouseWheelMove() * 0.08f, 0.6f, 1.6f);
        // The added height keeps the camera on the line to its target, so zooming leaves the
        // viewing angle alone. At zoom 0.6 the height is 0.78 + 0.14 = 0.92, which equals 0.35 +
        // 0.95 × 0.6.
        camera.Position = new Vector3(0, 1.3f, 4.6f) * zoom + new Vector3(0, 0.35f * (1 - zoom), 0);

        // A left release counts as a tap when the mouse moved less than one window pixel in that
        // frame.
        bool tapped = Raylib.IsKeyPressed(KeyboardKey.Space)
            || (Raylib.IsMouseButtonReleased(MouseButton.Left) && host.Letterbox.ContainsCanvasPoint(mouse)
                && Raylib.GetMouseDelta().LengthSquared() < 1);
        if (tapped)
        {
            Burst();
            host.Audio.PlayEffect("tap");
        }
        // The next burst is timed from now, not from when this one was due, so a long frame gives
        // one burst and no backlog. Due at 0.3 but reached at 0.35, the next is at 1.55.
        if (time >= nextBurst)
        {
            Burst();
            nextBurst = time + 1.2f;
        }
        fireworks.Update(dt);
    }

    private void Burst()
    {
        // Gives x from -1.2 to 1.2 and y from 1.2 to 1.8, a little behind the creature.
        var at = new Vector3((float)(random.NextDouble() * 2.4 - 1.2), 1.2f + (float)random.NextDouble() * 0.6f, -0.5f);
        fireworks.Burst(at, 80, 2.6f, SparkPalette);
    }

    public void Draw()
    {
        Raylib.DrawRectangleGradientV(0, 0, DesktopHost.CanvasWidth, DesktopHost.CanvasHeight,
            new Color(10, 30, 46, 255), new Color(6, 52, 60, 255));
        var atlas = host.Atlas;
        atlas.Draw("glow", new Rectangle(340, 40, 600, 600), new Color(60, 220, 190, 40));
        atlas.Draw("glow", new Rectangle(-200, 380, 520, 520), new Color(60, 160, 220, 30));

        Draw3D();
        DrawTexts();
        DrawPanel();
        DrawSpriteStrip();
    }

    private void Draw3D()
    {
        Raylib.BeginMode3D(camera);
        float dissolve = 0.5f - 0.5f * MathF.Cos(time * MathF.PI / 4); // shown, hidden and back: 8 s a cycle
        Matrix4x4 root = Raymath.MatrixMultiply(Raymath.MatrixRotateY(spin), Raymath.MatrixTranslate(0, 0, 0));
        foreach (var (mesh, material, local) in creature)
            DrawMesh(mesh, material, Raymath.MatrixMultiply(local, root), dissolve);

        for (int i = 0; i < samples.Count; i++)
        {
            var (mesh, material, amount) = samples[i];
            // Five samples stand at x = -2.4, -1.2, 0, 1.2 and 2.4; another one would put the row
            // off centre.
            Matrix4x4 m = Raymath.MatrixMultiply(
                Raymath.MatrixRotateXYZ(new Vector3(0.6f, time, 0)),
                Raymath.MatrixTranslate(-2.4f + i * 1.2f, -0.75f, -0.6f));
            DrawMesh(mesh, material, m, amount);
        }

        // Sparks are still hidden by nearer meshes but write no depth, so overlapping billboards
        // don't cut into each other.
        Rlgl.DisableDepthMask();
        Raylib.BeginBlendMode(BlendMode.Additive);
        Rectangle glow = host.Atlas.Source("glow"), core = host.Atlas.Source("circle");
        foreach (var s in fireworks.Sparks)
        {
            // Additive blending adds nothing for black, so darkening the colour fades the spark:
            // 0.75 of it is left at half its life, none at the end.
            float fade = 1 - s.Progress * s.Progress;
            var c = new Color((int)(s.Colour.X * 255 * fade), (int)(s.Colour.Y * 255 * fade), (int)(s.Colour.Z * 255 * fade), 255);
            float size = s.Size * (2.2f - s.Progress);
            Raylib.DrawBillboardRec(camera, host.Atlas.Texture, glow, s.Position, new Vector2(size * 2), c);
            Raylib.DrawBillboardRec(camera, host.Atlas.Texture, core, s.Position, new Vector2(size * 0.35f), c);
        }
        // Leaving the blend mode makes raylib draw the batched billboards, so it has to come
        // before depth writes return.
        Raylib.EndBlendMode();
        Rlgl.EnableDepthMask();
        Raylib.EndMode3D();
    }

    private void DrawMesh(Mesh mesh, Material material, Matrix4x4 transform, float dissolve)
    {
        if (host.Dissolve != null) host.Dissolve.Draw(mesh, material, transform, dissolve);
        else Raylib.DrawMesh(mesh, material, transform);
    }

    private void DrawTexts()
    {
        var fonts = host.Fonts;
        fonts.Draw("Cellwright", new Vector2(48, 34), 64, Ink);
        string en = "The lab is warming up…";
        string ru = "Лаборатория готовится…";
        fonts.Draw(russian ? ru : en, new Vector2(52, 110), 24, Ink);
        fonts.Draw(russian ? en : ru, new Vector2(52, 142), 20, DimInk);
        fonts.Draw("× • … — ✓ ★ ← → № ₽ €   0123456789", new Vector2(52, 170), 20, DimInk);
    }

    private void DrawPanel()
    {
        var atlas = host.Atlas;
        var panel = new Rectangle(884, 34, 356, 236);
        atlas.DrawSliced("panel_shadow", new Rectangle(panel.X - 30, panel.Y - 22, panel.Width + 60, panel.Height + 64), Color.White);
        atlas.DrawSliced("panel", panel, new Color(236, 250, 246, 255));
        var fonts = host.Fonts;
        fonts.Draw(russian ? "Проверка хоста" : "Host check", new Vector2(panel.X + 22, panel.Y + 16), 24, PanelInk);
        var mouse = host.CanvasMouse;
        string[] lines =
        [
            $"Font: {(fonts.FilePath == null ? "built-in" : Path.GetFileName(fonts.FilePath))}",
            $"Audio: {(host.Audio.IsAvailable ? "on" : "silent")}   Shader: {(host.Dissolve != null ? "ok" : "off")}",
            $"Frame {host.FrameCount + 1}   {Raylib.GetFPS()} fps",
            $"Mouse {mouse.X:F0}, {mouse.Y:F0}" + (paused ? "   paused" : ""),
        ];
        for (int i = 0; i < lines.Length; i++)
            fonts.Draw(lines[i], new Vector2(panel.X + 22, panel.Y + 56 + i * 28), 20, PanelInk);

        // A fill bar: the track, then the filled part.
        var track = new Rectangle(panel.X + 22, panel.Y + 182, panel.Width - 44, 24);
        float fill = (time * 0.25f) % 1;
        atlas.DrawSliced("bar", track, new Color(16, 52, 60, 60));
        // The filled part waits until it is 24 pixels wide, the bar's height. The track is 312
        // wide, so that takes about 0.3 s of each 4 s cycle.
        if (fill * track.Width >= 24)
            atlas.DrawSliced("bar", track with { Width = fill * track.Width }, new Color(60, 200, 150, 255));
    }

    private void DrawSpriteStrip()
    {
        var atlas = host.Atlas;
        var ids = SpriteAtlasBuilder.SpriteIds;
        const float size = 52, gap = 10;
        // The last icon has no gap after it, hence the added gap: ten icons take 610 pixels and
        // start at 335 on a 1280 canvas.
        float x0 = (DesktopHost.CanvasWidth - ids.Count * (size + gap) + gap) / 2;
        const float y = 640;
        var mouse = host.CanvasMouse;
        string? hovered = null;
        for (int i = 0; i < ids.Count; i++)
        {
            var dest = new Rectangle(x0 + i * (size + gap), y, size, size);
            bool over = Raylib.CheckCollisionPointRec(mouse, dest);
            if (over) hovered = ids[i];
            Color tint = ids[i] is "cell" or "crystal" ? Color.White : over ? Color.White : new Color(170, 235, 220, 255);
            atlas.Draw(ids[i], dest, tint);
        }
        // Drawn after the loop so that no icon covers the label, which follows the pointer but
        // stays 4 pixels inside the canvas.
        if (hovered != null)
        {
            var m = host.Fonts.Measure(hovered, 16);
            host.Fonts.Draw(hovered, new Vector2(Math.Clamp(mouse.X - m.X / 2, 4, DesktopHost.CanvasWidth - m.X - 4), y - 24), 16, Ink);
        }
    }

    public void Pause(bool paused) => this.paused = paused;

    // Nothing durable yet (the engine world will flush its store here); just free the meshes.
    public void Quit()
    {
        // The creature lists its capsule and cone twice, so the 12 entries hold 10 meshes; each
        // must be unloaded once, as a second unload would free the same memory again.
        foreach (var mesh in creature.Select(c => c.Mesh).Concat(samples.Select(s => s.Mesh)).DistinctBy(m => m.VaoId))
            Raylib.UnloadMesh(mesh);
        // Empty lists leave a repeated Quit nothing to free.
        creature.Clear();
        samples.Clear();
    }
}
