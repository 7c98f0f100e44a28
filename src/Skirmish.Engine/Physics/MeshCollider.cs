using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Skirmish.Engine.Physics;

/// <summary>
/// Static level geometry as triangles in the object's local space. Triangles are one-sided: the front face is
/// where (b − a) × (c − a) points; rays and bodies coming from behind pass through.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Vector3[] vertices = Array.Empty<Vector3>();
    private int[] indices = Array.Empty<int>();

    /// <summary>The local vertices.</summary>
    public IReadOnlyList<Vector3> Vertices => vertices;

    /// <summary>Three vertex indices per triangle.</summary>
    public IReadOnlyList<int> Indices => indices;

    /// <summary>Replaces the triangles; indices out of range or a count not divisible by 3 throw ArgumentException.</summary>
    public void SetTriangles(Vector3[] newVertices, int[] newIndices)
    {
        ArgumentNullException.ThrowIfNull(newVertices);
        ArgumentNullException.ThrowIfNull(newIndices);
        if (newIndices.Length % 3 != 0) throw new ArgumentException("The index count must be a multiple of 3.", nameof(newIndices));
        foreach (int i in newIndices)
            if ((uint)i >= (uint)newVertices.Length) throw new ArgumentException($"Index {i} is outside the {newVertices.Length} vertices.", nameof(newIndices));
        vertices = (Vector3[])newVertices.Clone();
        indices = (int[])newIndices.Clone();
        Rebuild();
    }

    internal override void CreateShapes(Vector3 scale, List<RigidBodyShape> into)
    {
        if (indices.Length == 0) return;
        var tris = new JTriangle[indices.Length / 3];
        var offset = Center * scale;
        for (int t = 0; t < tris.Length; t++)
        {
            tris[t] = new JTriangle(
                vertices[indices[3 * t]] * scale + offset,
                vertices[indices[3 * t + 1]] * scale + offset,
                vertices[indices[3 * t + 2]] * scale + offset);
        }
        var mesh = new TriangleMesh(tris, ignoreDegenerated: true);
        for (int i = 0; i < mesh.Indices.Length; i++) into.Add(new ColliderTriangle(this, mesh, i));
    }
}
