/*
 * Checks the generated solids as plain vertex and index arrays, without drawing them. The theories
 * pass a shape's name, and Make turns it into a mesh, so a new shape needs an entry in Shapes, a
 * case in Make and a row with its expected extents.
 */
using System.Numerics;
using Cellwright.Desktop.Scene3D;

namespace Cellwright.Desktop.Tests;

public class ProceduralMeshTests
{
    public static TheoryData<string> Shapes => new("sphere", "capsule", "cylinder", "cone", "torus", "cube");

    /// <summary>
    /// These sizes fix the extents expected further down: the capsule's 1.5 is its full height,
    /// giving a half of 0.75, and the torus reaches 0.4 + 0.1 = 0.5 from its axis.
    /// </summary>
    private static MeshData Make(string shape) => shape switch
    {
        "sphere" => ProceduralMesh.Sphere(0.5f),
        "capsule" => ProceduralMesh.Capsule(0.25f, 1.5f),
        "cylinder" => ProceduralMesh.Cylinder(0.5f, 2f),
        "cone" => ProceduralMesh.Cone(0.5f, 1f),
        "torus" => ProceduralMesh.Torus(0.4f, 0.1f),
        "cube" => ProceduralMesh.Cube(1f),
        _ => throw new ArgumentException(shape),
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Arrays_are_consistent(string shape)
    {
        var m = Make(shape);

        Assert.Equal(m.VertexCount * 3, m.Normals.Length);
        Assert.Equal(m.VertexCount * 2, m.TexCoords.Length);
        // Twelve is the cube's count, two triangles for each of six faces.
        Assert.True(m.TriangleCount >= 12);
        Assert.All(m.Indices, i => Assert.InRange(i, 0, m.VertexCount - 1));
        for (int v = 0; v < m.VertexCount; v++)
            Assert.Equal(1f, m.Normal(v).Length(), 3);
        Assert.All(m.TexCoords, t => Assert.InRange(t, 0f, 1f));
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Triangles_face_outward_counter_clockwise(string shape)
    {
        // With back faces culled, a flipped winding makes a shape vanish or look inside out.
        var m = Make(shape);
        for (int t = 0; t < m.TriangleCount; t++)
        {
            int a = m.Indices[t * 3], b = m.Indices[t * 3 + 1], c = m.Indices[t * 3 + 2];
            // The cross product points towards the side from which a, b, c run counter-clockwise:
            // (0,0,0), (1,0,0), (0,1,0) give (0,0,1). Its length is twice the area, so near zero
            // means a collapsed triangle.
            Vector3 face = Vector3.Cross(m.Position(b) - m.Position(a), m.Position(c) - m.Position(a));
            Assert.True(face.Length() > 1e-7f, $"{shape} triangle {t} is degenerate");
            // Outward is taken from the vertex normals and not from the centre, because the inner
            // side of a torus rightly faces its axis.
            Vector3 smooth = m.Normal(a) + m.Normal(b) + m.Normal(c);
            Assert.True(Vector3.Dot(face, smooth) > 0, $"{shape} triangle {t} faces inward");
        }
    }

    [Theory]
    [InlineData("sphere", 0.5f, 0.5f, 0.5f)]
    [InlineData("capsule", 0.25f, 0.75f, 0.25f)]
    [InlineData("cylinder", 0.5f, 1f, 0.5f)]
    [InlineData("cone", 0.5f, 0.5f, 0.5f)]
    [InlineData("torus", 0.5f, 0.1f, 0.5f)]
    [InlineData("cube", 0.5f, 0.5f, 0.5f)]
    public void Shapes_are_centred_and_sized_as_asked(string shape, float halfX, float halfY, float halfZ)
    {
        var m = Make(shape);
        // Starting from the opposite extremes lets the first vertex replace both.
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int v = 0; v < m.VertexCount; v++)
        {
            min = Vector3.Min(min, m.Position(v));
            max = Vector3.Max(max, m.Position(v));
        }

        Assert.Equal(halfX, max.X, 3);
        Assert.Equal(-halfX, min.X, 3);
        Assert.Equal(halfY, max.Y, 3);
        Assert.Equal(-halfY, min.Y, 3);
        Assert.Equal(halfZ, max.Z, 2);
        Assert.Equal(-halfZ, min.Z, 2);
    }
}
