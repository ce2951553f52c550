using Raylib_cs;

namespace Cellwright.Desktop.Scene3D;

/// <summary>Uploads procedural mesh arrays as a raylib mesh (which then owns and frees the copies).</summary>
public static class GpuMesh
{
    public static unsafe Mesh Upload(MeshData data)
    {
        var mesh = new Mesh
        {
            VertexCount = data.VertexCount,
            TriangleCount = data.TriangleCount,
            Vertices = Copy(data.Positions),
            Normals = Copy(data.Normals),
            TexCoords = Copy(data.TexCoords),
            Indices = Copy(data.Indices),
        };
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    // raylib frees mesh arrays with its own allocator, so they must come from MemAlloc.
    private static unsafe T* Copy<T>(T[] source) where T : unmanaged
    {
        uint bytes = (uint)(source.Length * sizeof(T));
        var target = (T*)Raylib.MemAlloc(bytes);
        fixed (T* s = source) Buffer.MemoryCopy(s, target, bytes, bytes);
        return target;
    }
}
