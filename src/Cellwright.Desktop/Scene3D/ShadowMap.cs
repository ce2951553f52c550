using System.Numerics;
using Raylib_cs;

namespace Cellwright.Desktop.Scene3D;

/// <summary>
/// The creature's shadow: a depth map rendered from the scene's directional light (parts that have
/// dissolved away cast nothing), and a soft round ground under the creature that darkens where the
/// map says the light is blocked.
/// </summary>
public sealed class ShadowMap : IDisposable
{
    // Enough for one creature on screen; a bigger map costs a software renderer dearly every frame.
    public const int Size = 512;

    private const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        out vec3 fragObjectPos;
        void main()
        {
            fragObjectPos = vertexPosition;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // The dissolve shader's noise, so a part casts exactly the shape that shows.
    private const string DepthFragment = """
        #version 330
        in vec3 fragObjectPos;
        uniform float _Dissolveamount;
        uniform float noiseScale;
        out vec4 finalColor;

        """ + DissolveNoise.Glsl + """

        void main()
        {
            if (_Dissolveamount > 0.0 && dissolveNoise(fragObjectPos, noiseScale) < _Dissolveamount) discard;
            finalColor = vec4(1.0);
        }
        """;

    private const string GroundVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        uniform mat4 matModel;
        out vec3 fragWorld;
        out vec2 fragDisc;
        void main()
        {
            fragWorld = vec3(matModel * vec4(vertexPosition, 1.0));
            fragDisc = vertexPosition.xz * 2.0;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string GroundFragment = """
        #version 330
        in vec3 fragWorld;
        in vec2 fragDisc;
        uniform sampler2D texture0;   // the light's depth map
        uniform mat4 lightVP;
        uniform float shadowOn;
        uniform vec4 groundColor;
        out vec4 finalColor;

        void main()
        {
            float fade = 1.0 - smoothstep(0.45, 1.0, length(fragDisc));
            if (fade <= 0.0) discard;
            float shadow = 0.0;
            if (shadowOn > 0.5)
            {
                vec4 ls = lightVP * vec4(fragWorld, 1.0);
                vec3 p = ls.xyz / ls.w * 0.5 + 0.5;
                if (p.x > 0.0 && p.x < 1.0 && p.y > 0.0 && p.y < 1.0 && p.z < 1.0)
                {
                    vec2 texel = vec2(1.0 / 512.0);
                    for (int x = -1; x <= 1; x++)
                        for (int y = -1; y <= 1; y++)
                            shadow += p.z - 0.002 > texture(texture0, p.xy + vec2(x, y) * texel * 1.5).r ? 1.0 : 0.0;
                    shadow /= 9.0;
                }
            }
            vec3 colour = groundColor.rgb * (1.0 - 0.75 * shadow);
            float alpha = groundColor.a * fade + shadow * 0.55 * fade;
            finalColor = vec4(colour, clamp(alpha, 0.0, 1.0));
        }
        """;

    private readonly Shader depthShader, groundShader;
    private readonly int amountLoc, noiseLoc, lightVpLoc, shadowOnLoc, groundColorLoc;
    private Material depthMaterial, groundMaterial;
    private RenderTexture2D target;

    /// <summary>The light's view and projection of the last rendered map, as the ground shader reads it.</summary>
    public Matrix4x4 LightViewProjection { get; private set; }

    private ShadowMap(Shader depth, Shader ground, RenderTexture2D target)
    {
        depthShader = depth;
        groundShader = ground;
        this.target = target;
        amountLoc = Raylib.GetShaderLocation(depth, "_Dissolveamount");
        noiseLoc = Raylib.GetShaderLocation(depth, "noiseScale");
        lightVpLoc = Raylib.GetShaderLocation(ground, "lightVP");
        shadowOnLoc = Raylib.GetShaderLocation(ground, "shadowOn");
        groundColorLoc = Raylib.GetShaderLocation(ground, "groundColor");
        depthMaterial = Raylib.LoadMaterialDefault();
        depthMaterial.Shader = depth;
        groundMaterial = Raylib.LoadMaterialDefault();
        groundMaterial.Shader = ground;
        Raylib.SetShaderValue(depth, noiseLoc, 6f, ShaderUniformDataType.Float);
    }

    /// <summary>Compiles the shaders and makes the depth target; null when the driver can't (no shadows then).</summary>
    public static ShadowMap? Load()
    {
        var depth = Raylib.LoadShaderFromMemory(DepthVertex, DepthFragment);
        var ground = Raylib.LoadShaderFromMemory(GroundVertex, GroundFragment);
        uint fallback = Rlgl.GetShaderIdDefault();
        if (!Raylib.IsShaderValid(depth) || depth.Id == fallback || !Raylib.IsShaderValid(ground) || ground.Id == fallback)
        {
            Raylib.UnloadShader(depth);
            Raylib.UnloadShader(ground);
            return null;
        }

        var rt = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        if (rt.Id == 0)
        {
            Raylib.UnloadShader(depth);
            Raylib.UnloadShader(ground);
            return null;
        }
        Rlgl.EnableFramebuffer(rt.Id);
        rt.Depth = new Texture2D
        {
            Id = Rlgl.LoadTextureDepth(Size, Size, false),
            Width = Size,
            Height = Size,
            Mipmaps = 1,
            Format = (PixelFormat)19, // the depth format raylib reports for depth textures
        };
        // A colour target as well: a depth-only framebuffer is incomplete on some GL 3.3 drivers.
        unsafe
        {
            rt.Texture = new Texture2D
            {
                Id = Rlgl.LoadTexture(null, Size, Size, PixelFormat.UncompressedR8G8B8A8, 1),
                Width = Size,
                Height = Size,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
        }
        Rlgl.FramebufferAttach(rt.Id, rt.Texture.Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.FramebufferAttach(rt.Id, rt.Depth.Id, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        bool complete = Rlgl.FramebufferComplete(rt.Id);
        Rlgl.DisableFramebuffer();
        if (!complete)
        {
            Rlgl.UnloadFramebuffer(rt.Id);
            Rlgl.UnloadTexture(rt.Depth.Id);
            Rlgl.UnloadTexture(rt.Texture.Id);
            Raylib.UnloadShader(depth);
            Raylib.UnloadShader(ground);
            return null;
        }
        return new ShadowMap(depth, ground, rt);
    }

    /// <summary>Begins the depth pass from a light travelling along <paramref name="direction"/>, framing a sphere.</summary>
    public void Begin(Vector3 direction, Vector3 centre, float radius)
    {
        direction = Vector3.Normalize(direction);
        var up = MathF.Abs(direction.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var eye = centre - direction * (radius * 3f);
        var camera = new Camera3D(eye, centre, up, radius * 2.2f, CameraProjection.Orthographic);
        Raylib.BeginTextureMode(target);
        Rlgl.ClearScreenBuffers();
        // Only the depth is read back: the colour target (there for drivers that need one) is not written.
        Rlgl.ColorMask(false, false, false, false);
        Raylib.BeginMode3D(camera);
        // A depth range just deep enough for the scene, so the map's precision (and the bias) stays in centimetres.
        float half = radius * 1.1f;
        Rlgl.SetMatrixProjection(Raymath.MatrixOrtho(-half, half, -half, half, radius * 0.5f, radius * 6f));
        LightViewProjection = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
    }

    /// <summary>One caster into the map, dissolved as far as it shows.</summary>
    public void Cast(Mesh mesh, Matrix4x4 transform, float dissolve)
    {
        Raylib.SetShaderValue(depthShader, amountLoc, Math.Clamp(dissolve, 0f, 1f), ShaderUniformDataType.Float);
        Raylib.DrawMesh(mesh, depthMaterial, transform);
    }

    public void End()
    {
        Raylib.EndMode3D(); // draws what is batched, still without colour
        Rlgl.ColorMask(true, true, true, true);
        Raylib.EndTextureMode();
    }

    /// <summary>The ground disc (inside the camera's 3D pass), shadowed when <paramref name="withShadow"/>.</summary>
    public unsafe void DrawGround(Mesh disc, Matrix4x4 transform, Vector4 colour, bool withShadow)
    {
        Raylib.SetShaderValueMatrix(groundShader, lightVpLoc, LightViewProjection);
        Raylib.SetShaderValue(groundShader, shadowOnLoc, withShadow ? 1f : 0f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(groundShader, groundColorLoc, colour, ShaderUniformDataType.Vec4);
        // The depth texture goes in through the material's first map, which raylib binds while drawing.
        groundMaterial.Maps[0].Texture = target.Depth;
        Rlgl.DisableDepthMask();
        Raylib.DrawMesh(disc, groundMaterial, transform);
        Rlgl.EnableDepthMask();
    }

    public unsafe void Dispose()
    {
        Rlgl.UnloadFramebuffer(target.Id);
        Rlgl.UnloadTexture(target.Depth.Id);
        Rlgl.UnloadTexture(target.Texture.Id);
        Raylib.MemFree(depthMaterial.Maps);
        Raylib.MemFree(groundMaterial.Maps);
        Raylib.UnloadShader(depthShader);
        Raylib.UnloadShader(groundShader);
    }
}
