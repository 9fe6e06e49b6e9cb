/*
 * Gathers vertices and triangle indices for a Mesh. The public methods append fresh vertices for
 * each face and share none, so each face keeps its own normal and colour, then pass the indices to
 * the private Triangle, which settles the winding.
 */
using System.Numerics;
using Vessa.Platform;

namespace Vessa;

/// <summary>Collects flat-shaded faces; each face is turned so that its front looks along the given outward normal.</summary>
internal sealed class FlatMeshBuilder
{
    private readonly List<Vector3> positions = new();
    private readonly List<Vector3> normals = new();
    private readonly List<Color> colors = new();
    private readonly List<int> triangles = new();

    /// <summary>
    /// Corners must run in order round the outline, because the quad is split along a to c.
    /// </summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal, Color color)
    {
        var first = Add(a, normal, color);
        Add(b, normal, color);
        Add(c, normal, color);
        Add(d, normal, color);
        Triangle(first, first + 1, first + 2, normal);
        Triangle(first, first + 2, first + 3, normal);
    }

    public void Triangle(Vector3 a, Vector3 b, Vector3 c, Vector3 normal, Color color)
    {
        var first = Add(a, normal, color);
        Add(b, normal, color);
        Add(c, normal, color);
        Triangle(first, first + 1, first + 2, normal);
    }

    public Mesh Build(string name) => new([.. positions], [.. triangles], [.. normals], colors: [.. colors], name: name);

    private int Add(Vector3 position, Vector3 normal, Color color)
    {
        positions.Add(position);
        normals.Add(normal);
        colors.Add(color);
        return positions.Count - 1;
    }

    private void Triangle(int a, int b, int c, Vector3 outward)
    {
        // The cross product shows which way the winding faces. Corners (0,0,0), (1,0,0), (0,1,0)
        // give +z; with outward -z the dot product is -1, so b and c swap.
        var cross = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
        if (Vector3.Dot(cross, outward) < 0f)
        {
            (b, c) = (c, b);
        }

        triangles.Add(a);
        triangles.Add(b);
        triangles.Add(c);
    }
}
