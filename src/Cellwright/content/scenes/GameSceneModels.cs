using System.Numerics;
using Cellwright.Platform.Engine;
using Cellwright.Platform.Scene3D;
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
        camera.background = new Rgba(P.Background.r, P.Background.g, P.Background.b);

        var light = new GameObject(world, "Light");
        light.transform.localRotation = Quaternion.CreateFromYawPitchRoll(0.5f, -0.8f, 0f);
        var sun = light.AddComponent<Light>();
        sun.color = new Rgba(1f, 0.97f, 0.92f);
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
        root.transform.localScale = new Vector3(c.Model.Scale);
        var edge = ToRgba(c.Model.EdgeColor);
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
                var dissolve = new Material("dissolve " + r.Key, ToRgba(r.Part.Color), "dissolve") { edgeColor = edge };
                dissolve.SetFloat(BioUpgradeInfo.DissolveParameter, 1f);
                renderer.material = dissolve;
                var info = recordByKey[(r.Creature, r.Group, r.Index)];
                info.model = renderer;
                info.trueMaterial = new Material("finished " + r.Key, ToRgba(r.Part.FinishedColor));
            }
        return root;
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
            ps.burstCount = 48;
            ps.speed = 2.6f;
            ps.lifetime = 1.2f;
            ps.palette = [new Rgba(1f, 0.78f, 0.3f), new Rgba(0.42f, 0.94f, 0.69f), new Rgba(0.27f, 0.9f, 0.94f), new Rgba(1f, 0.9f, 0.45f)];
            bursts[i] = ps;
        }
        ui.fireCamera = fire;
        ui.fireParticles = bursts;
        fire.SetActive(false);
    }

    private static Rgba ToRgba(ContentColor c) => new(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);
}
