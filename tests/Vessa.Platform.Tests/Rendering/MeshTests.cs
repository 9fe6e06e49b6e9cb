/*
 * Checks the built-in shapes' bounds, normals and winding, then the validation of custom meshes.
 * Shapes gives each shape's name and expected half size, and Make turns the name into the mesh, so
 * a new shape needs an entry in both. VectorComparer lets the vector asserts accept rounding
 * errors.
 */
using System.Numerics;
using Vessa.Platform;

namespace Vessa.Tests.Platform.Rendering;

public sealed class MeshTests
{
    /// <summary>
    /// Extents are half sizes: the 2×3×0.5 box gives (1, 1.5, 0.25). The capsule's height includes
    /// its caps, so height 2 gives 1; at height 0.4 the radius 0.5 decides instead.
    /// </summary>
    public static TheoryData<string, Vector3> Shapes => new()
    {
        { "box", new Vector3(1f, 1.5f, 0.25f) },
        { "plane", new Vector3(2f, 0f, 1.5f) },
        { "sphere", new Vector3(0.5f, 0.5f, 0.5f) },
        { "cylinder", new Vector3(0.3f, 1f, 0.3f) },
        { "capsule", new Vector3(0.25f, 1f, 0.25f) },
        { "short capsule", new Vector3(0.5f, 0.5f, 0.5f) },
    };

    private static Mesh Make(string shape) => shape switch
    {
        "box" => Mesh.Box(new Vector3(2f, 3f, 0.5f)),
        "plane" => Mesh.Plane(4f, 3f),
        "sphere" => Mesh.Sphere(0.5f, 16, 8),
        "cylinder" => Mesh.Cylinder(0.3f, 2f, 12),
        "capsule" => Mesh.Capsule(0.25f, 2f, 12),
        "short capsule" => Mesh.Capsule(0.5f, 0.4f, 12), // shorter than its two caps: a sphere
        _ => throw new ArgumentException(shape),
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void ShapesAreCentredWithUnitNormalsAndFrontFacesPointingOutwards(string shape, Vector3 extents)
    {
        var mesh = Make(shape);

        Assert.Equal(Vector3.Zero, mesh.Bounds.Center, new VectorComparer(1e-5f));
        Assert.Equal(extents, mesh.Bounds.Extents, new VectorComparer(1e-5f));
        Assert.True(mesh.TriangleCount > 0);
        foreach (var normal in mesh.Normals)
        {
            Assert.Equal(1f, normal.Length(), 4);
        }

        var triangles = mesh.Triangles;
        var vertices = mesh.Vertices;
        for (var i = 0; i < triangles.Length; i += 3)
        {
            var (a, b, c) = (vertices[triangles[i]], vertices[triangles[i + 1]], vertices[triangles[i + 2]]);
            // The cross product points to the side the winding faces, and its length is twice the
            // triangle's area.
            var face = Vector3.Cross(b - a, c - a);
            var centroid = (a + b + c) / 3f;
            // The other shapes are convex around the origin, so a triangle's centroid points
            // outwards. The plane passes through the origin, where that product would be 0, so +y
            // is used.
            var outward = shape == "plane" ? Vector3.UnitY : centroid;
            Assert.True(Vector3.Dot(face, outward) > 0f, $"{shape}: triangle {i / 3} faces inwards");
            Assert.True(face.Length() > 1e-6f, $"{shape}: triangle {i / 3} has no area (a pole drawn for nothing)");
        }
    }

    [Fact]
    public void CustomMeshesAreValidatedAndABadReplacementLeavesTheMeshAsItWas()
    {
        Vector3[] quad = [new(0, 0, 0), new(1, 0, 0), new(1, 1, 0), new(0, 1, 0)];
        // No normals are passed, so they follow the winding: (1, 1, 0) × (1, 0, 0) = (0, 0, −1).
        var mesh = new Mesh(quad, [0, 2, 1, 0, 3, 2]);
        Assert.Equal(new Vector3(0, 0, -1), mesh.Normals[0], new VectorComparer(1e-5f));
        Assert.False(mesh.HasColors);

        // Four vertices allow indices 0 to 3; the message names the position in the array, then
        // the bad value.
        var outside = Assert.Throws<ArgumentException>(() => new Mesh(quad, [0, 1, 4]));
        Assert.Contains("Triangle index 2 is 4, outside the 4 vertices", outside.Message);
        Assert.Contains("multiple of 3", Assert.Throws<ArgumentException>(() => new Mesh(quad, [0, 1])).Message);
        Assert.Contains("4 vertices but 3 UVs", Assert.Throws<ArgumentException>(() => new Mesh(quad, [0, 1, 2], uvs: new Vector2[3])).Message);
        Assert.Contains("not a finite position", Assert.Throws<ArgumentException>(() => new Mesh([new(float.NaN, 0, 0)], [])).Message);

        var version = mesh.Version;
        Assert.Throws<ArgumentException>(() => mesh.Set(quad, [0, 1, 9]));
        // The stored triangles use index 3, which three vertices would not cover.
        Assert.Throws<ArgumentException>(() => mesh.SetVertices(new Vector3[3]));
        Assert.Equal(version, mesh.Version);
        Assert.Equal(2, mesh.TriangleCount);

        // New positions keep the triangles but renew the bounds: 0 to 2 by 0 to 4 has centre (1,
        // 2) and extents (1, 2).
        mesh.SetVertices([new(0, 0, 0), new(2, 0, 0), new(2, 4, 0), new(0, 4, 0)]);
        Assert.Equal(version + 1, mesh.Version);
        Assert.Equal(new Bounds(new Vector3(1, 2, 0), new Vector3(1, 2, 0)), mesh.Bounds);
    }

    internal sealed class VectorComparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 x, Vector3 y) => Vector3.Distance(x, y) <= tolerance;

        /// <summary>
        /// Vectors that count as equal must share a hash code, and with a tolerance only a constant
        /// ensures that.
        /// </summary>
        public int GetHashCode(Vector3 obj) => 0;
    }
}
