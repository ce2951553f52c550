using System.Numerics;
using Cellwright.Desktop.Scene3D;
using Cellwright.Platform.Engine;
using Cellwright.Platform.Scene3D;
using Cellwright.Sprites;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Cellwright.Desktop.Rendering;

/// <summary>
/// Renders the portraits a world asks for (<see cref="ModelPortraits"/>) once each, into textures of their
/// own with mipmaps, lit as the scene's parts are (with the model shader the first frame of the game uses
/// anyway, nothing dissolved, so a software rasteriser compiles no further shader for them); the widget
/// renderer then draws a sprite of that name from its texture. The textures live until their world goes.
/// </summary>
internal sealed class PortraitPainter : IDisposable
{
    /// <summary>Pixels of a portrait's side: a third over the largest size it is shown at, its mipmaps smoothing the edges.</summary>
    public const int Size = 128;

    private static readonly Vector3 LightDirection = Vector3.Normalize(new Vector3(-0.4f, -1f, -0.7f));
    private static readonly Vector3 LightColour = new(0.95f, 0.94f, 0.9f), Ambient = new(0.34f, 0.38f, 0.42f);

    private readonly IDrawResources host;
    private readonly Dictionary<string, RenderTexture2D> textures = new(StringComparer.Ordinal);
    private Raylib_cs.Material material;
    private bool materialReady;

    public PortraitPainter(IDrawResources host) => this.host = host;

    public int Count => textures.Count;

    /// <summary>Paints the oldest portrait the world asked for and is still waiting for; false when none waits.</summary>
    public bool PaintNext(World world)
    {
        if (!ModelPortraits.TryTakeNext(world, out var request)) return false;
        if (host.Dissolve is not { } shader)
        {
            host.Log.Warning($"Portraits: no model shader, so {request.SpriteName} stays blank");
            return false;
        }
        if (!materialReady)
        {
            material = shader.CreateMaterial(Color.White);
            materialReady = true;
        }
        shader.SetLight(LightDirection, LightColour, Ambient);
        shader.SetDissolve(0f);
        Paint(request, shader);
        return true;
    }

    private unsafe void Paint(ModelPortraits.Request request, DissolveShader shader)
    {
        if (textures.Remove(request.SpriteName, out var old)) Raylib.UnloadRenderTexture(old);
        var target = Raylib.LoadRenderTexture(Size, Size);
        if (target.Id == 0)
        {
            host.Log.Warning($"Portraits: no render target for {request.SpriteName}");
            return;
        }
        // The clear colour is the shapes' mean at no opacity, so the smoothed edges fade to the creature's
        // own colour rather than to black.
        var mean = Vector3.Zero;
        foreach (var s in request.Shapes) mean += new Vector3(s.Color.r, s.Color.g, s.Color.b);
        if (request.Shapes.Count > 0) mean /= request.Shapes.Count;
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(new Color(ToByte(mean.X), ToByte(mean.Y), ToByte(mean.Z), (byte)0));
        var camera = new Camera3D(request.Eye, request.Target, Vector3.UnitY, request.FieldOfView, CameraProjection.Perspective);
        Raylib.BeginMode3D(camera);
        Rlgl.SetMatrixProjection(Raymath.MatrixPerspective(request.FieldOfView * MathF.PI / 180f, 1f, 0.05f, 200f));
        foreach (var s in request.Shapes)
        {
            material.Maps[(int)MaterialMapIndex.Albedo].Color = new Color(ToByte(s.Color.r), ToByte(s.Color.g), ToByte(s.Color.b), (byte)255);
            Raylib.DrawMesh(host.Meshes.Get(s.Mesh, s.Tube), material, Matrix4x4.Transpose(s.Model));
        }
        Raylib.EndMode3D();
        Raylib.EndTextureMode();
        var texture = target.Texture;
        Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        target.Texture = texture;
        textures[request.SpriteName] = target;
    }

    /// <summary>The texture of a painted portrait and its whole area (rows flipped: render targets are stored upside down).</summary>
    public bool TryGet(string spriteName, out Texture2D texture, out SpriteRect rect)
    {
        if (textures.TryGetValue(spriteName, out var target))
        {
            texture = target.Texture;
            rect = new SpriteRect(0, Size, Size, -Size);
            return true;
        }
        texture = default;
        rect = default;
        return false;
    }

    private static byte ToByte(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);

    public void Dispose()
    {
        foreach (var t in textures.Values) Raylib.UnloadRenderTexture(t);
        textures.Clear();
        if (!materialReady) return;
        // The material shares the host's shader, which the host unloads; free only its maps.
        unsafe { Raylib.MemFree(material.Maps); }
        materialReady = false;
    }
}
