using System.Numerics;

namespace Cellwright.Desktop.Scene3D;

/// <summary>Mesh arrays ready for the GPU: xyz positions and normals, uv coordinates, triangle indices.</summary>
public sealed record MeshData(float[] Positions, float[] Normals, float[] TexCoords, ushort[] Indices)
{
    public int VertexCount => Positions.Length / 3;
    public int TriangleCount => Indices.Length / 3;

    public Vector3 Position(int i) => new(Positions[i * 3], Positions[i * 3 + 1], Positions[i * 3 + 2]);
    public Vector3 Normal(int i) => new(Normals[i * 3], Normals[i * 3 + 1], Normals[i * 3 + 2]);
}

/// <summary>
/// The creature's building blocks (and a plain cube), all centred on the origin with Y up, counter-clockwise front faces
/// and smooth normals. Each shape is a profile curve turned about the Y axis (a lathe): the profile
/// runs from the top of the axis, down the outside, to the bottom, which keeps every face outward.
/// </summary>
public static class ProceduralMesh
{
    /// <summary>A profile point: distance from the axis, height, and the normal in that (r, y) plane.</summary>
    private readonly record struct P(float R, float Y, float NR, float NY);

    public static MeshData Sphere(float radius = 0.5f, int rings = 16, int slices = 32)
    {
        var strip = new List<P>();
        for (int i = 0; i <= rings; i++)
        {
            float t = MathF.PI * i / rings;
            strip.Add(new P(radius * MathF.Sin(t), radius * MathF.Cos(t), MathF.Sin(t), MathF.Cos(t)));
        }
        return Lathe([strip], slices);
    }

    /// <summary>A cylinder with hemispherical ends; <paramref name="height"/> is the full length.</summary>
    public static MeshData Capsule(float radius = 0.25f, float height = 1f, int capRings = 8, int slices = 32)
    {
        float half = MathF.Max(0, height / 2 - radius);
        var strip = new List<P>();
        for (int i = 0; i <= capRings; i++)
        {
            float t = MathF.PI / 2 * i / capRings;
            strip.Add(new P(radius * MathF.Sin(t), half + radius * MathF.Cos(t), MathF.Sin(t), MathF.Cos(t)));
        }
        for (int i = 0; i <= capRings; i++)
        {
            float t = MathF.PI / 2 + MathF.PI / 2 * i / capRings;
            strip.Add(new P(radius * MathF.Sin(t), -half + radius * MathF.Cos(t), MathF.Sin(t), MathF.Cos(t)));
        }
        return Lathe([strip], slices);
    }

    public static MeshData Cylinder(float radius = 0.5f, float height = 1f, int slices = 32)
    {
        float h = height / 2;
        return Lathe(
        [
            [new P(0, h, 0, 1), new P(radius, h, 0, 1)],
            [new P(radius, h, 1, 0), new P(radius, -h, 1, 0)],
            [new P(radius, -h, 0, -1), new P(0, -h, 0, -1)],
        ], slices);
    }

    /// <summary>A cone with its apex up and a flat base.</summary>
    public static MeshData Cone(float radius = 0.5f, float height = 1f, int slices = 32)
    {
        float h = height / 2;
        float len = MathF.Sqrt(height * height + radius * radius);
        float nr = height / len, ny = radius / len;
        return Lathe(
        [
            [new P(0, h, nr, ny), new P(radius * 0.5f, 0, nr, ny), new P(radius, -h, nr, ny)],
            [new P(radius, -h, 0, -1), new P(0, -h, 0, -1)],
        ], slices);
    }

    /// <summary>A ring lying in the XZ plane.</summary>
    public static MeshData Torus(float majorRadius = 0.4f, float minorRadius = 0.1f, int rings = 16, int slices = 32)
    {
        var strip = new List<P>();
        for (int i = 0; i <= rings; i++)
        {
            float a = 2 * MathF.PI * i / rings;
            strip.Add(new P(majorRadius + minorRadius * MathF.Sin(a), minorRadius * MathF.Cos(a), MathF.Sin(a), MathF.Cos(a)));
        }
        return Lathe([strip], slices);
    }

    /// <summary>An axis-aligned box with flat faces.</summary>
    public static MeshData Cube(float size = 1f)
    {
        // Each face: its normal and two edge directions whose cross product is that normal.
        (Vector3 N, Vector3 U, Vector3 V)[] faces =
        [
            (Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY), (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ), (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
            (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY), (-Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY),
        ];
        float h = size / 2;
        var pos = new List<float>();
        var nrm = new List<float>();
        var uv = new List<float>();
        var idx = new List<ushort>();
        foreach (var (n, u, v) in faces)
        {
            int first = pos.Count / 3;
            Vector3[] corners = [n - u - v, n + u - v, n + u + v, n - u + v];
            float[] tex = [0, 1, 1, 1, 1, 0, 0, 0];
            for (int c = 0; c < 4; c++)
            {
                var p = corners[c] * h;
                pos.AddRange([p.X, p.Y, p.Z]);
                nrm.AddRange([n.X, n.Y, n.Z]);
                uv.AddRange([tex[c * 2], tex[c * 2 + 1]]);
            }
            idx.AddRange([(ushort)first, (ushort)(first + 1), (ushort)(first + 2), (ushort)first, (ushort)(first + 2), (ushort)(first + 3)]);
        }
        return new MeshData(pos.ToArray(), nrm.ToArray(), uv.ToArray(), idx.ToArray());
    }

    private static MeshData Lathe(IReadOnlyList<IReadOnlyList<P>> strips, int slices)
    {
        var pos = new List<float>();
        var nrm = new List<float>();
        var uv = new List<float>();
        var idx = new List<ushort>();
        foreach (var strip in strips)
        {
            int first = pos.Count / 3;
            for (int k = 0; k < strip.Count; k++)
            {
                var p = strip[k];
                for (int j = 0; j <= slices; j++) // the seam is doubled so uv can wrap
                {
                    float phi = 2 * MathF.PI * j / slices;
                    float c = MathF.Cos(phi), s = MathF.Sin(phi);
                    pos.AddRange([p.R * c, p.Y, p.R * s]);
                    var n = Vector3.Normalize(new Vector3(p.NR * c, p.NY, p.NR * s));
                    nrm.AddRange([n.X, n.Y, n.Z]);
                    uv.AddRange([j / (float)slices, k / (float)(strip.Count - 1)]);
                }
            }
            int row = slices + 1;
            for (int k = 0; k < strip.Count - 1; k++)
                for (int j = 0; j < slices; j++)
                {
                    int a = first + k * row + j, b = a + row, c = a + 1, d = b + 1;
                    // Skip the triangles that collapse onto the axis.
                    if (strip[k].R > 1e-5f) idx.AddRange([(ushort)a, (ushort)c, (ushort)b]);
                    if (strip[k + 1].R > 1e-5f) idx.AddRange([(ushort)c, (ushort)d, (ushort)b]);
                }
        }
        if (pos.Count / 3 > ushort.MaxValue) throw new ArgumentException("mesh too detailed for 16-bit indices");
        return new MeshData(pos.ToArray(), nrm.ToArray(), uv.ToArray(), idx.ToArray());
    }
}
