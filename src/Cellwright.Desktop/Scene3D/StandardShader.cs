/*
 * Draws model parts with directional light, a view-dependent highlight and a rim glow. Load is the
 * way to get an instance: it compiles the two sources, looks up the uniform locations and sets a
 * starting light. After that the caller passes the eye position through SetViewPosition, and draws
 * with materials from CreateMaterial. Those materials share the one GPU program held here, so they
 * must not be drawn with after Dispose.
 */
using System.Numerics;
using Raylib_cs;

namespace Cellwright.Desktop.Scene3D;

/// <summary>
/// The finished look of a model part: the same directional light as the dissolve shader, plus a soft
/// highlight and a rim of light, and nothing dissolved.
/// </summary>
public sealed class StandardShader : IDisposable
{
    /// <summary>
    /// Interpolation shortens normals, so they are normalized again, and back faces flip theirs to
    /// be lit from their own side. The rim grows as the surface turns away from the eye: facing it
    /// gives 0, a dot product of 0.5 gives 0.125, edge-on gives 1, each then scaled by 0.35.
    /// </summary>
    public const string Fragment = """
        #version 330
        in vec3 fragObjectPos;
        in vec3 fragNormal;
        in vec3 fragViewDir;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;       // direction the light travels, world space
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        out vec4 finalColor;

        void main()
        {
            vec3 normal = normalize(fragNormal);
            if (!gl_FrontFacing) normal = -normal;
            vec3 toLight = -normalize(lightDir);
            float diffuse = max(dot(normal, toLight), 0.0);
            vec3 view = normalize(fragViewDir);
            float highlight = pow(max(dot(normal, normalize(toLight + view)), 0.0), 32.0);
            float rim = pow(1.0 - max(dot(normal, view), 0.0), 3.0);
            vec3 colour = colDiffuse.rgb * (ambientColor + lightColor * diffuse)
                + lightColor * highlight * 0.35 + colDiffuse.rgb * rim * 0.35;
            finalColor = vec4(colour, colDiffuse.a);
        }
        """;

    // The dissolve shader's vertex stage, plus the direction from the surface to the eye.
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec3 viewPos;
        out vec3 fragObjectPos;
        out vec3 fragNormal;
        out vec3 fragViewDir;
        void main()
        {
            fragObjectPos = vertexPosition;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragViewDir = viewPos - vec3(matModel * vec4(vertexPosition, 1.0));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private readonly int lightDirLoc, lightColorLoc, ambientLoc, viewPosLoc;

    public Shader Shader { get; }

    private StandardShader(Shader shader)
    {
        Shader = shader;
        lightDirLoc = Raylib.GetShaderLocation(shader, "lightDir");
        lightColorLoc = Raylib.GetShaderLocation(shader, "lightColor");
        ambientLoc = Raylib.GetShaderLocation(shader, "ambientColor");
        viewPosLoc = Raylib.GetShaderLocation(shader, "viewPos");
    }

    /// <summary>Compiles the shader; null if the driver rejects it.</summary>
    public static StandardShader? Load()
    {
        Shader shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        // Raylib falls back to its default shader when compiling fails, so a valid shader alone
        // does not prove success; the id comparison catches the fallback.
        if (!Raylib.IsShaderValid(shader) || shader.Id == Rlgl.GetShaderIdDefault()) return null;
        var s = new StandardShader(shader);
        s.SetLight(Vector3.Normalize(new Vector3(-0.4f, -1f, -0.6f)), new Vector3(0.95f, 0.95f, 0.9f), new Vector3(0.25f, 0.3f, 0.35f));
        return s;
    }

    /// <summary>
    /// The direction is the way the light travels, not the way to the lamp. Its length is free
    /// because the fragment stage normalizes it, but it must not be zero.
    /// </summary>
    public void SetLight(Vector3 direction, Vector3 colour, Vector3 ambient)
    {
        Raylib.SetShaderValue(Shader, lightDirLoc, direction, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, lightColorLoc, colour, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, ambientLoc, ambient, ShaderUniformDataType.Vec3);
    }

    /// <summary>
    /// Takes the eye in world space, the space matModel moves vertices into. Call it whenever the
    /// camera moves, or highlight and rim stay where the old eye saw them.
    /// </summary>
    public void SetViewPosition(Vector3 eye) =>
        Raylib.SetShaderValue(Shader, viewPosLoc, eye, ShaderUniformDataType.Vec3);

    /// <summary>A material that draws with this shader in the given colour.</summary>
    public unsafe Material CreateMaterial(Color colour)
    {
        Material m = Raylib.LoadMaterialDefault();
        m.Shader = Shader;
        // Raylib passes the albedo colour to the shader as colDiffuse.
        m.Maps[(int)MaterialMapIndex.Albedo].Color = colour;
        return m;
    }

    public void Dispose() => Raylib.UnloadShader(Shader);
}
