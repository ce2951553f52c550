/*
 * Draws raylib meshes lit from one direction and cut away by noise, with a glowing rim at the cut.
 * Load compiles the GLSL program, finds its uniforms and gives light, edge and noise scale their
 * starting values; Draw then sets the dissolve amount and draws. Uniform values live in the GPU
 * program, so materials made here share them and each value holds until it is set again. Loading
 * needs raylib's window, and so its GL context, to be open.
 */
using System.Numerics;
using Raylib_cs;

namespace Cellwright.Desktop.Scene3D;

/// <summary>
/// Lambert lighting from one directional light, plus a noise dissolve: "_Dissolveamount" 0 shows the
/// whole model, 1 hides it, and pixels close to the threshold glow in the edge colour.
/// </summary>
public sealed class DissolveShader : IDisposable
{
    /// <summary>
    /// raylib finds the vertex inputs and matrices by these names and fills them in while drawing,
    /// so renaming one here cuts it off.
    /// </summary>
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragObjectPos;
        out vec3 fragNormal;
        void main()
        {
            // Object-space position drives the noise, so the pattern turns with the model.
            fragObjectPos = vertexPosition;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The glow fades with the noise's distance above the amount. At amount 0.5 and edge width
    /// 0.08, noise 0.5 glows fully, 0.54 half, and 0.58 or more not at all.
    /// </summary>
    public const string Fragment = """
        #version 330
        in vec3 fragObjectPos;
        in vec3 fragNormal;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;       // direction the light travels, world space
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform float _Dissolveamount;
        uniform vec3 edgeColor;
        uniform float edgeWidth;
        uniform float noiseScale;
        out vec4 finalColor;

        """ + DissolveNoise.Glsl + """

        void main()
        {
            // Nothing dissolved (amount 0) cuts nothing and has no edge: the noise is not needed.
            float n = 1.0;
            if (_Dissolveamount > 0.0)
            {
                n = dissolveNoise(fragObjectPos, noiseScale);
                if (n < _Dissolveamount) discard;
            }

            vec3 normal = normalize(fragNormal);
            if (!gl_FrontFacing) normal = -normal;
            float diffuse = max(dot(normal, -normalize(lightDir)), 0.0);
            vec3 colour = colDiffuse.rgb * (ambientColor + lightColor * diffuse);

            float edge = _Dissolveamount > 0.0 ? 1.0 - smoothstep(0.0, edgeWidth, n - _Dissolveamount) : 0.0;
            colour = mix(colour, edgeColor * 1.6, edge);
            finalColor = vec4(colour, colDiffuse.a);
        }
        """;

    /// <summary>
    /// A location is -1 when the linked program has no such uniform, and setting it then does
    /// nothing.
    /// </summary>
    private readonly int amountLoc, lightDirLoc, lightColorLoc, ambientLoc, edgeColorLoc, edgeWidthLoc, noiseScaleLoc;

    public Shader Shader { get; }

    private DissolveShader(Shader shader)
    {
        Shader = shader;
        amountLoc = Raylib.GetShaderLocation(shader, "_Dissolveamount");
        lightDirLoc = Raylib.GetShaderLocation(shader, "lightDir");
        lightColorLoc = Raylib.GetShaderLocation(shader, "lightColor");
        ambientLoc = Raylib.GetShaderLocation(shader, "ambientColor");
        edgeColorLoc = Raylib.GetShaderLocation(shader, "edgeColor");
        edgeWidthLoc = Raylib.GetShaderLocation(shader, "edgeWidth");
        noiseScaleLoc = Raylib.GetShaderLocation(shader, "noiseScale");
    }

    /// <summary>Compiles the shader; null if the driver rejects it (raylib logs why).</summary>
    public static DissolveShader? Load()
    {
        Shader shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        // raylib hands back its default shader when compiling fails, which passes as valid, so the
        // id is compared too.
        if (!Raylib.IsShaderValid(shader) || shader.Id == Rlgl.GetShaderIdDefault()) return null;
        var s = new DissolveShader(shader);
        // Without the amount nothing could dissolve, so this uniform is required; the program is
        // freed here because no caller will get the object.
        if (s.amountLoc < 0) { Raylib.UnloadShader(shader); return null; }
        s.SetLight(Vector3.Normalize(new Vector3(-0.4f, -1f, -0.6f)), new Vector3(0.95f, 0.95f, 0.9f), new Vector3(0.25f, 0.3f, 0.35f));
        s.SetEdge(new Vector3(0.4f, 1f, 0.85f), 0.08f);
        // ShadowMap sets the same scale of 6 for its depth pass; if the two differ, shadows no
        // longer match the visible holes.
        s.SetNoiseScale(6f);
        return s;
    }

    public void SetDissolve(float amount) =>
        Raylib.SetShaderValue(Shader, amountLoc, Math.Clamp(amount, 0, 1), ShaderUniformDataType.Float);

    /// <summary>
    /// The direction is the way the light travels, so the shader negates it. Its length doesn't
    /// matter, but it must not be zero, as the shader normalizes it.
    /// </summary>
    public void SetLight(Vector3 direction, Vector3 colour, Vector3 ambient)
    {
        Raylib.SetShaderValue(Shader, lightDirLoc, direction, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, lightColorLoc, colour, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, ambientLoc, ambient, ShaderUniformDataType.Vec3);
    }

    /// <summary>
    /// Width is in noise units and must be above 0, since smoothstep is undefined when its two
    /// limits are equal.
    /// </summary>
    public void SetEdge(Vector3 colour, float width)
    {
        Raylib.SetShaderValue(Shader, edgeColorLoc, colour, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, edgeWidthLoc, width, ShaderUniformDataType.Float);
    }

    public void SetNoiseScale(float scale) =>
        Raylib.SetShaderValue(Shader, noiseScaleLoc, scale, ShaderUniformDataType.Float);

    /// <summary>A material that draws with this shader in the given colour.</summary>
    public unsafe Material CreateMaterial(Color colour)
    {
        // The maps array is allocated by raylib for each material and belongs to the caller.
        // UnloadMaterial would also unload the shared shader.
        Material m = Raylib.LoadMaterialDefault();
        m.Shader = Shader;
        // raylib passes this colour to the shader as colDiffuse.
        m.Maps[(int)MaterialMapIndex.Albedo].Color = colour;
        return m;
    }

    /// <summary>Draws a mesh with a material of this shader at a dissolve amount.</summary>
    public void Draw(Mesh mesh, Material material, Matrix4x4 transform, float dissolve)
    {
        // DrawMesh draws at once with the current uniforms, so the amount must be set first.
        SetDissolve(dissolve);
        Raylib.DrawMesh(mesh, material, transform);
    }

    /// <summary>
    /// Materials made here hold the same shader id and must not be drawn afterwards.
    /// </summary>
    public void Dispose() => Raylib.UnloadShader(Shader);
}
