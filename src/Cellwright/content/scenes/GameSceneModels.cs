using System.Numerics;
using System.Runtime.CompilerServices;
using Cellwright.Platform.Engine;
using Cellwright.Platform.Scene3D;
using Cellwright.Platform.UI;
using Cellwright.Upgrades;
using Cellwright.Upgrades.Viewer;
using P = Cellwright.Content.Scenes.Palette;

namespace Cellwright.Content.Scenes;

// The 3D side: the camera rig with its zoom, the light, one model per creature built from the content's
// parts (each part revealed by its own dissolve material and swapped to its finished one at the
// maximum level) and the fireworks.
internal sealed partial class GameSceneSteps
{
    /// <summary>How far the camera stands from the creature before any zoom, and how much nearer it may come.</summary>
    public const float ViewDistance = 6f, MaxZoom = 3f;
    /// <summary>
    /// The camera sits a little above the creature's middle (and right of it, <see cref="CameraSide"/>), so
    /// the creature shows below the HUD and midway between the cell field and the column of small buttons.
    /// </summary>
    public const float CameraHeight = 0.25f, FieldOfView = 45f;

    private Camera viewCamera = null!;

    public void Models()
    {
        // The rig turns half round so that its zoom transform's +Z points at the creature: a spreading
        // pinch (the wheel turned away from the player) brings the camera nearer. The camera turns back.
        var halfTurn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        var rig = new GameObject(world, "CameraRig");
        rig.transform.localPosition = new Vector3(CameraSide, CameraHeight, ViewDistance);
        rig.transform.localRotation = halfTurn;
        var zoom = new GameObject(world, "Zoom", rig.transform);
        var cameraObject = new GameObject(world, "Camera", zoom.transform);
        cameraObject.transform.localRotation = halfTurn;
        var camera = cameraObject.AddComponent<Camera>();
        camera.fieldOfView = FieldOfView;
        camera.background = P.Background.WithAlpha(1f);
        viewCamera = camera;

        var light = new GameObject(world, "Light");
        light.transform.localRotation = Quaternion.CreateFromYawPitchRoll(0.5f, -0.8f, 0f);
        var sun = light.AddComponent<Light>();
        sun.color = new Color(1f, 0.97f, 0.92f);
        sun.intensity = 1.1f;
        sun.shadows = LightShadows.Soft;

        var target = new GameObject(world, "ViewTarget");
        var holder = new GameObject(world, "Creatures");
        var orbit = holder.AddComponent<MouseOrbitZoom>();
        // The holder carries the viewer and turns in place: the target sits at its own position.
        orbit.target = target.transform;
        orbit.distance = 0f;
        orbit.cameraZoom = zoom.transform;
        orbit.maxZoom = MaxZoom;
        orbit.tp = viewerPad;
        viewerSetting.myScript = orbit;

        for (int c = 0; c < content.Creatures.Count; c++)
        {
            var model = CreatureModel(holder.transform, content.Creatures[c]);
            creatures[c].go = model;
            // Only the creature on show is active; the manager shows the chosen one at start.
            if (c > 0) model.SetActive(false);
        }

        Fireworks();
    }

    private GameObject CreatureModel(Transform holder, CreatureContent c)
    {
        var root = new GameObject(world, "Creature" + N(c.Index), holder);
        root.transform.localPosition = c.Model.Offset;
        root.transform.localScale = new Vector3(FitScale(c));
        var edge = ToColor(c.Model.EdgeColor);
        var parts = new List<(MeshRenderer Part, ModelPart Shape)>();
        foreach (var group in c.Groups)
            foreach (var r in group.Upgrades)
            {
                var part = new GameObject(world, "Part" + N(r.Creature) + "_" + N(r.Group) + "_" + N(r.Index), root.transform);
                part.transform.localPosition = r.Part.Position;
                part.transform.localRotation = Transform.FromEuler(r.Part.Rotation);
                part.transform.localScale = r.Part.Scale;
                var renderer = part.AddComponent<MeshRenderer>();
                renderer.mesh = r.Part.Mesh;
                renderer.torusThickness = r.Part.Tube;
                // Every part dissolves on its own, so each has its own material.
                var dissolve = new Material("dissolve " + r.Key, ToColor(r.Part.Color), "dissolve") { edgeColor = edge };
                dissolve.SetFloat(BioUpgradeInfo.DissolveParameter, 1f);
                renderer.material = dissolve;
                var info = recordByKey[(r.Creature, r.Group, r.Index)];
                info.model = renderer;
                info.trueMaterial = new Material("finished " + r.Key, ToColor(r.Part.FinishedColor));
                parts.Add((renderer, r.Part));
            }
        Silhouette(root, c, parts);
        AskPortrait(c);
        return root;
    }

    /// <summary>The sprite name of creature <paramref name="c"/>'s portrait: its finished model, rendered by the host.</summary>
    public static string PortraitSprite(int c) => "creature_" + N(c);

    /// <summary>Field of view of the portraits' camera, and where it looks from: in front, a little right and above.</summary>
    private const float PortraitFieldOfView = 30f;
    private static readonly Vector3 PortraitLook = new(-0.55f, -0.35f, -1f);

    // The finished creature in three quarters view, framed round all its parts.
    private void AskPortrait(CreatureContent c)
    {
        float scale = FitScale(c);
        var shapes = new List<ModelPortraits.Shape>();
        foreach (var r in c.Groups.SelectMany(g => g.Upgrades))
        {
            var model = Matrix4x4.CreateScale(r.Part.Scale) * Matrix4x4.CreateFromQuaternion(Transform.FromEuler(r.Part.Rotation))
                * Matrix4x4.CreateTranslation(r.Part.Position) * Matrix4x4.CreateScale(scale);
            shapes.Add(new ModelPortraits.Shape(r.Part.Mesh, r.Part.Tube, model, ToColor(r.Part.FinishedColor)));
        }
        var points = ModelPoints(c).Select(p => p * scale).ToList();
        var (eye, target) = ModelPortraits.Frame(points, PortraitLook, PortraitFieldOfView, margin: 1.06f);
        ModelPortraits.Ask(world, new ModelPortraits.Request(PortraitSprite(c.Index), shapes, eye, target, PortraitFieldOfView));
    }

    /// <summary>How much smaller a ghost is than its part, so a part that is there hides its ghost.</summary>
    public const float GhostScale = 0.97f;

    /// <summary>
    /// Creature{c}/Silhouette/Ghost{c}_{g}_{i}: a faint ghost of every part, made after the parts so it is
    /// drawn over them (it is translucent), and shown while its part is still to come.
    /// </summary>
    private void Silhouette(GameObject root, CreatureContent c, List<(MeshRenderer Part, ModelPart Shape)> parts)
    {
        var holder = new GameObject(world, "Silhouette", root.transform);
        var silhouette = holder.AddComponent<CreatureSilhouette>();
        silhouette.fullDissolve = manager.shaderCurve?.Evaluate(1f) ?? 1f;
        var colour = P.Cyan;
        var ghosts = new MeshRenderer[parts.Count];
        for (int k = 0; k < parts.Count; k++)
        {
            var (part, shape) = parts[k];
            var ghost = new GameObject(world, "Ghost" + part.gameObject.name["Part".Length..], holder.transform);
            ghost.transform.localPosition = shape.Position;
            ghost.transform.localRotation = part.transform.localRotation;
            ghost.transform.localScale = shape.Scale * GhostScale;
            var renderer = ghost.AddComponent<MeshRenderer>();
            renderer.mesh = shape.Mesh;
            renderer.torusThickness = shape.Tube;
            renderer.castShadows = false;
            renderer.material = new Material("ghost " + c.Index + " " + k, colour.WithAlpha(silhouette.alpha));
            ghosts[k] = renderer;
        }
        silhouette.parts = parts.Select(p => (MeshRenderer?)p.Part).ToArray();
        silhouette.ghosts = ghosts;
    }

    /// <summary>Pixels between the turning creature and the edges of its stage.</summary>
    public const float StageMargin = 6f;

    /// <summary>
    /// The content's model scale, made smaller where the finished creature would otherwise turn out of
    /// its stage (a long flagellum or tail would slide under the buttons beside it once a turn).
    /// </summary>
    // Each creature's scale, worked out once per content (the same content builds many scenes).
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<CreatureContent, StrongBox<float>> FitScales = new();

    /// <summary>Works out every creature's scale on worker threads, so building the models finds them ready.</summary>
    internal static void PrepareModels(GameContent content) => Parallel.ForEach(content.Creatures, c => FitScale(c));

    internal static float FitScale(CreatureContent c) => FitScales.GetValue(c, c => new StrongBox<float>(MeasureFitScale(c))).Value!;

    private static float MeasureFitScale(CreatureContent c)
    {
        float scale = c.Model.Scale;
        var points = ModelPoints(c);
        var stage = GameSceneLayout.Stage;
        var axis = Project(Vector3.Zero, 0f);
        float left = axis.X - stage.xMin - StageMargin, right = stage.xMax - StageMargin - axis.X;
        float up = axis.Y - stage.yMin - StageMargin, down = stage.yMax - StageMargin - axis.Y;
        // Perspective is not linear in the scale, and the offset is not scaled with the parts: shrink a few
        // times until the reach settles inside the stage.
        for (int pass = 0; pass < 8; pass++)
        {
            var (x0, y0, x1, y1) = ScreenReach(c, points, scale);
            float fit = MathF.Min(MathF.Min(left / MathF.Max(axis.X - x0, 1e-3f), right / MathF.Max(x1 - axis.X, 1e-3f)),
                MathF.Min(up / MathF.Max(axis.Y - y0, 1e-3f), down / MathF.Max(y1 - axis.Y, 1e-3f)));
            if (fit >= 1f) break;
            scale *= fit * 0.998f;
        }
        return scale;
    }

    /// <summary>The pixels per world unit at unit depth of the view at 1280 × 720.</summary>
    private static float Focal => Canvas.DefaultHeight / 2f / MathF.Tan(FieldOfView * MathF.PI / 360f);

    /// <summary>How far the camera stands right of the turning axis, so the axis shows in the stage's middle.</summary>
    public static float CameraSide => (Canvas.DefaultWidth / 2f - GameSceneLayout.ViewCentre.X) * ViewDistance / Focal;

    // Where the unzoomed camera shows a point of the creatures' holder turned by the angle, on the 1280 × 720 canvas.
    private static Vector2 Project(Vector3 p, float angle)
    {
        float cos = MathF.Cos(angle), sin = MathF.Sin(angle);
        float x = p.X * cos + p.Z * sin, z = -p.X * sin + p.Z * cos;
        float depth = ViewDistance - z;
        return new Vector2(Canvas.DefaultWidth / 2f + Focal * (x - CameraSide) / depth, Canvas.DefaultHeight / 2f - Focal * (p.Y - CameraHeight) / depth);
    }

    /// <summary>Points on every part of the model in its own space (before its scale and offset).</summary>
    private static List<Vector3> ModelPoints(CreatureContent c)
    {
        var points = new List<Vector3>();
        foreach (var r in c.Groups.SelectMany(g => g.Upgrades))
        {
            var turn = Transform.FromEuler(r.Part.Rotation);
            foreach (var p in SurfacePoints(r.Part.Mesh, r.Part.Tube))
                points.Add(r.Part.Position + Vector3.Transform(p * r.Part.Scale, turn));
        }
        return points;
    }

    /// <summary>The canvas box the whole model covers as it turns once round at this scale.</summary>
    private static (float X0, float Y0, float X1, float Y1) ScreenReach(CreatureContent c, List<Vector3> points, float scale)
    {
        const int Steps = 32;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var local in points)
        {
            var world = c.Model.Offset + local * scale;
            for (int k = 0; k < Steps; k++)
            {
                var at = Project(world, k * MathF.Tau / Steps);
                x0 = MathF.Min(x0, at.X); x1 = MathF.Max(x1, at.X);
                y0 = MathF.Min(y0, at.Y); y1 = MathF.Max(y1, at.Y);
            }
        }
        return (x0, y0, x1, y1);
    }

    /// <summary>Points on the surface of a unit mesh (the sizes of <see cref="MeshKind"/>), dense enough to bound it.</summary>
    internal static IEnumerable<Vector3> SurfacePoints(MeshKind mesh, float tube)
    {
        const int around = 24, up = 12;
        for (int i = 0; i < around; i++)
        {
            float a = MathF.Tau * i / around;
            float ca = MathF.Cos(a), sa = MathF.Sin(a);
            switch (mesh)
            {
                case MeshKind.Cylinder:
                    yield return new Vector3(0.5f * ca, 1f, 0.5f * sa);
                    yield return new Vector3(0.5f * ca, -1f, 0.5f * sa);
                    continue;
                case MeshKind.Cone:
                    yield return new Vector3(0.5f * ca, -0.5f, 0.5f * sa);
                    if (i == 0) yield return new Vector3(0f, 0.5f, 0f);
                    continue;
                case MeshKind.Cube:
                    if (i < 8) yield return new Vector3((i & 1) - 0.5f, ((i >> 1) & 1) - 0.5f, ((i >> 2) & 1) - 0.5f);
                    continue;
            }
            for (int j = 0; j <= up; j++)
            {
                float b = MathF.PI * j / up - MathF.PI / 2f;
                float cb = MathF.Cos(b), sb = MathF.Sin(b);
                yield return mesh switch
                {
                    // Hemispheres of radius 0.5 on a straight middle from y = -0.5 to 0.5.
                    MeshKind.Capsule => new Vector3(0.5f * cb * ca, 0.5f * sb + (sb >= 0 ? 0.5f : -0.5f), 0.5f * cb * sa),
                    // The tube round a centre line of radius 0.5 (b runs the whole way round the tube).
                    MeshKind.Torus => new Vector3((0.5f + 0.5f * tube * MathF.Cos(2 * b)) * ca, 0.5f * tube * MathF.Sin(2 * b),
                        (0.5f + 0.5f * tube * MathF.Cos(2 * b)) * sa),
                    _ => new Vector3(0.5f * cb * ca, 0.5f * sb, 0.5f * cb * sa),
                };
            }
        }
    }

    private void Fireworks()
    {
        var fire = new GameObject(world, "FireCamera");
        var bursts = new ParticleSystem[3];
        var spots = new[] { new Vector2(ViewCentre.X, 300), new Vector2(ViewCentre.X - 110, 380), new Vector2(ViewCentre.X + 110, 380) };
        for (int i = 0; i < bursts.Length; i++)
        {
            var go = new GameObject(world, "Burst" + N(i), fire.transform);
            go.transform.localPosition = new Vector3(spots[i], 0);
            var ps = go.AddComponent<ParticleSystem>();
            ps.screenSpace = true;
            // Sparks of a size a player notices (glowing dots some twenty canvas pixels across), thrown
            // out fast enough that they read as separate sparks rather than one blob.
            ps.size = 11f;
            ps.burstCount = 48;
            ps.speed = 3.6f;
            ps.lifetime = 1.2f;
            ps.palette = [new Color(1f, 0.78f, 0.3f), new Color(0.42f, 0.94f, 0.69f), new Color(0.27f, 0.9f, 0.94f), new Color(1f, 0.9f, 0.45f)];
            bursts[i] = ps;
        }
        ui.fireCamera = fire;
        ui.fireParticles = bursts;
        fire.SetActive(false);
    }
}
