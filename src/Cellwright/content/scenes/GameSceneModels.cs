using System.Numerics;
using System.Runtime.CompilerServices;
using Cellwright.Platform.Engine;
using Cellwright.Platform.Scene3D;
using Cellwright.Platform.UI;
using Cellwright.Upgrades;
using Cellwright.Upgrades.Viewer;
using P = Cellwright.Content.Scenes.GameScenePalette;

namespace Cellwright.Content.Scenes;

// The 3D side: the camera rig with its zoom, the light, one model per creature built from the content's
// parts (each part revealed by its own dissolve material and swapped to its finished one at the
// maximum level) and the fireworks.
internal sealed partial class GameSceneBuild
{
    /// <summary>How far the camera stands from the creature before any zoom, and how much nearer it may come.</summary>
    public const float ViewDistance = 6f, MaxZoom = 3f;
    /// <summary>
    /// The camera sits a little above and to the right of the creature's middle, so the creature shows
    /// below the HUD and midway between the cell field and the panel.
    /// </summary>
    public const float CameraHeight = 0.25f, CameraSide = 0.28f;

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
        camera.fieldOfView = 45f;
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
        return root;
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

    /// <summary>
    /// How far from its turning axis, and how far above and below it, a creature may reach (world units at
    /// the creature's distance) and still stay clear of the cell field, the panel, the creature block and
    /// the fact line as it turns.
    /// </summary>
    public const float MaxTurnRadius = 1.4f, MaxHeight = 1.45f, MaxDepth = 1.7f;

    /// <summary>
    /// The content's model scale, made smaller where the finished creature would otherwise turn out of
    /// its view (a long flagellum or tail would slide under the panel once a turn).
    /// </summary>
    // Each creature's scale, worked out once per content (the same content builds many scenes).
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<CreatureContent, StrongBox<float>> FitScales = new();

    /// <summary>Works out every creature's scale on worker threads, so building the models finds them ready.</summary>
    internal static void PrepareModels(GameContent content) => Parallel.ForEach(content.Creatures, c => FitScale(c));

    internal static float FitScale(CreatureContent c) => FitScales.GetValue(c, c => new StrongBox<float>(MeasureFitScale(c))).Value!;

    private static float MeasureFitScale(CreatureContent c)
    {
        float scale = c.Model.Scale;
        // The offset is not scaled with the parts, so shrink a few times until the reach settles.
        for (int pass = 0; pass < 4; pass++)
        {
            var (radius, top, bottom) = Reach(c, scale);
            float fit = MathF.Min(MaxTurnRadius / MathF.Max(radius, 1e-3f),
                MathF.Min(MaxHeight / MathF.Max(top, 1e-3f), MaxDepth / MathF.Max(-bottom, 1e-3f)));
            if (fit >= 0.999f) break;
            scale *= fit;
        }
        return scale;
    }

    /// <summary>Farthest reach from the turning (vertical) axis, highest and lowest point of the whole model.</summary>
    internal static (float Radius, float Top, float Bottom) Reach(CreatureContent c, float scale)
    {
        float radius = 0f, top = float.MinValue, bottom = float.MaxValue;
        foreach (var r in c.Groups.SelectMany(g => g.Upgrades))
        {
            var turn = Transform.FromEuler(r.Part.Rotation);
            foreach (var p in SurfacePoints(r.Part.Mesh, r.Part.Tube))
            {
                var local = r.Part.Position + Vector3.Transform(p * r.Part.Scale, turn);
                var world = c.Model.Offset + local * scale;
                radius = MathF.Max(radius, MathF.Sqrt(world.X * world.X + world.Z * world.Z));
                top = MathF.Max(top, world.Y);
                bottom = MathF.Min(bottom, world.Y);
            }
        }
        return (radius, top, bottom);
    }

    /// <summary>Points on the surface of a unit mesh (the sizes of <see cref="MeshKind"/>), dense enough to bound it.</summary>
    private static IEnumerable<Vector3> SurfacePoints(MeshKind mesh, float tube)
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
