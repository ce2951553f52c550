using Cellwright.Desktop.Scene3D;
using Cellwright.Platform.Scene3D;
using Raylib_cs;

namespace Cellwright.Desktop.Rendering;

/// <summary>
/// The GPU meshes of the procedural shapes, one per kind and parameters, built on first use (the load
/// step builds the usual ones ahead), in the sizes of <see cref="MeshKind"/>: sphere of diameter 1,
/// capsule and cylinder of diameter 1 and height 2, cone of diameter 1 and height 1, cube of side 1,
/// and a torus of ring radius 0.5 whose tube radius is 0.5 × <see cref="MeshRenderer.torusThickness"/>.
/// </summary>
internal sealed class MeshCache : IDisposable
{
    private readonly Dictionary<(MeshKind Kind, int Thickness), Mesh> meshes = new();

    /// <summary>The torus thickness the renderer uses by default (the one built ahead).</summary>
    public const float DefaultTorusThickness = 0.3f;

    public int Count => meshes.Count;

    public Mesh Get(MeshKind kind, float torusThickness)
    {
        var key = (kind, kind == MeshKind.Torus ? (int)MathF.Round(Math.Clamp(torusThickness, 0.01f, 1f) * 1000f) : 0);
        if (meshes.TryGetValue(key, out var mesh)) return mesh;
        mesh = GpuMesh.Upload(Build(kind, key.Item2 / 1000f));
        meshes[key] = mesh;
        return mesh;
    }

    public static MeshData Build(MeshKind kind, float torusThickness) => kind switch
    {
        MeshKind.Sphere => ProceduralMesh.Sphere(0.5f),
        MeshKind.Capsule => ProceduralMesh.Capsule(0.5f, 2f),
        MeshKind.Cylinder => ProceduralMesh.Cylinder(0.5f, 2f),
        MeshKind.Cone => ProceduralMesh.Cone(0.5f, 1f),
        MeshKind.Torus => ProceduralMesh.Torus(0.5f, 0.5f * torusThickness),
        _ => ProceduralMesh.Cube(1f),
    };

    public void Dispose()
    {
        foreach (var mesh in meshes.Values) Raylib.UnloadMesh(mesh);
        meshes.Clear();
    }
}
