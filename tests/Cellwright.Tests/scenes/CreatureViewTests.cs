using System.Numerics;
using Cellwright.Content.Scenes;
using Cellwright.Platform.Scene3D;
using Rect = Cellwright.Platform.UI.Rect;

namespace Cellwright.Tests.Scenes;

/// <summary>
/// Every finished creature, turned all the way round in front of the scene's camera, stays in the stage
/// the HUD leaves it: right of the cell field, left of the column of small buttons, below the buttons
/// under the creature's block and above the fact line.
/// </summary>
[Collection("World")]
public class CreatureViewTests
{
    /// <summary>The stage at 1280 × 720: between the side columns, under the HUD's button row, over the fact line.</summary>
    private static readonly Rect Stage = Rect.MinMax(GameSceneLayout.CellField.xMax, BonusLayout.TimeTravelButton.Y + BonusLayout.HudButtonHeight / 2f,
        GameSceneLayout.SideButtonsX - GameSceneLayout.SideButtonSize / 2f, GameSceneLayout.FactLine.yMin);

    public static TheoryData<int> Creatures => new(Enumerable.Range(0, GameSceneHost.Content.Creatures.Count));

    [Theory]
    [MemberData(nameof(Creatures))]
    public void A_finished_creature_turns_inside_its_stage(int creature)
    {
        using var s = new GameSceneHost();
        var camera = s.Host.Get<Camera>("CameraRig/Zoom/Camera");
        var holder = s.Host.Find("Creatures");
        var model = s.Host.Find("Creatures/Creature" + creature);
        var eye = camera.transform.position;
        var view = Matrix4x4.CreateLookAt(eye, eye + camera.Forward, camera.Up);
        var vp = camera.viewport;
        var projection = Matrix4x4.CreatePerspectiveFieldOfView(camera.fieldOfView * MathF.PI / 180f, vp.Width / vp.Height, 0.05f, 200f);
        var parts = model.GetComponentsInChildren<MeshRenderer>(includeInactive: true).Where(r => r.gameObject.name.StartsWith("Part", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(parts);

        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int step = 0; step < 72; step++)
        {
            holder.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, step * MathF.Tau / 72);
            foreach (var part in parts)
            {
                var m = part.transform.localToWorldMatrix * view * projection;
                foreach (var p in GameSceneSteps.SurfacePoints(part.mesh, part.torusThickness))
                {
                    var clip = Vector4.Transform(new Vector4(p, 1f), m);
                    float x = vp.X + (clip.X / clip.W + 1f) * 0.5f * vp.Width, y = vp.Y + (1f - clip.Y / clip.W) * 0.5f * vp.Height;
                    x0 = MathF.Min(x0, x); x1 = MathF.Max(x1, x);
                    y0 = MathF.Min(y0, y); y1 = MathF.Max(y1, y);
                }
            }
        }
        var reach = Rect.MinMax(x0, y0, x1, y1);
        Assert.True(reach.xMin >= Stage.xMin && reach.xMax <= Stage.xMax && reach.yMin >= Stage.yMin && reach.yMax <= Stage.yMax,
            $"creature {creature} reaches {reach}, out of its stage {Stage}");
    }
}
