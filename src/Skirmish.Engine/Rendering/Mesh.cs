using System.Numerics;

namespace Skirmish.Engine.Rendering;

/// <summary>
/// Triangles built in code, in the object's local space (left-handed: +X right, +Y up, +Z forward).
/// A triangle shows its front when its corners run clockwise as seen by the viewer, so the outward normal is
/// (B − A) × (C − A). UV (0, 0) is the top left of a texture. At most 65,535 vertices.
/// </summary>
public sealed partial class Mesh
{
    /// <summary>The most vertices one mesh may have (16-bit indices on the GPU).</summary>
    public const int MaxVertices = 65535;

    private Mesh(string name, Vector3[] vertices, Vector3[] normals, Vector2[] uvs, Color[]? colors, int[] indices, bool dynamic = false)
    {
        Name = name;
        Vertices = vertices;
        Normals = normals;
        Uvs = uvs;
        Colors = colors;
        Indices = indices;
        IsDynamic = dynamic;
        VertexCount = dynamic ? 0 : vertices.Length;
        IndexCount = dynamic ? 0 : indices.Length;
        RecalculateBounds();
    }

    /// <summary>A name for diagnostics.</summary>
    public string Name { get; set; }

    /// <summary>Vertex positions.</summary>
    public Vector3[] Vertices { get; }

    /// <summary>One unit normal per vertex.</summary>
    public Vector3[] Normals { get; }

    /// <summary>One texture coordinate per vertex.</summary>
    public Vector2[] Uvs { get; }

    /// <summary>One colour per vertex (multiplied with the material's), or null for white.</summary>
    public Color[]? Colors { get; }

    /// <summary>Three vertex indices per triangle.</summary>
    public int[] Indices { get; }

    /// <summary>Vertices in use, from the start of the arrays: all of them, except in a mesh made with room to spare.</summary>
    public int VertexCount { get; private set; }

    /// <summary>Indices in use, from the start of <see cref="Indices"/>: three per triangle drawn.</summary>
    public int IndexCount { get; private set; }

    /// <summary>Number of triangles drawn.</summary>
    public int TriangleCount => IndexCount / 3;

    /// <summary>True for a mesh rewritten while it is drawn (made by <see cref="WithRoom"/>): backends keep buffers they can overwrite.</summary>
    public bool IsDynamic { get; }

    /// <summary>Bumped by <see cref="MarkVerticesChanged"/>; backends rewrite the vertex data they hold when it differs.</summary>
    public int VertexVersion { get; private set; }

    /// <summary>Centre of the local bounding box.</summary>
    public Vector3 BoundsCenter { get; private set; }

    /// <summary>Half the size of the local bounding box.</summary>
    public Vector3 BoundsExtents { get; private set; }

    /// <summary>Bumped by <see cref="MarkChanged"/>; backends re-upload when it differs from what they hold.</summary>
    public int Version { get; private set; }

    /// <summary>The backend's handle for this mesh (opaque to everyone else).</summary>
    public object? BackendHandle { get; set; }

    /// <summary>Tells the backend the vertex data changed (and refreshes the bounds).</summary>
    public void MarkChanged()
    {
        RecalculateBounds();
        Version++;
    }

    /// <summary>
    /// Tells the backend that positions, normals or colours of the vertices in use changed, while the triangles
    /// did not (and refreshes the bounds): a cheaper rewrite than <see cref="MarkChanged"/>.
    /// </summary>
    public void MarkVerticesChanged()
    {
        RecalculateBounds();
        VertexVersion++;
    }

    /// <summary>
    /// An empty mesh with room for a number of vertices and indices (with vertex colours), to be filled and refilled
    /// while it is drawn: write the arrays, say how much is in use with <see cref="SetInUse"/>, then mark it changed.
    /// </summary>
    public static Mesh WithRoom(int vertexCapacity, int indexCapacity, string name = "Mesh")
    {
        if (vertexCapacity < 1 || vertexCapacity > MaxVertices)
            throw new ArgumentOutOfRangeException(nameof(vertexCapacity), $"Room for 1 to {MaxVertices} vertices, not {vertexCapacity}.");
        if (indexCapacity < 3 || indexCapacity % 3 != 0)
            throw new ArgumentOutOfRangeException(nameof(indexCapacity), "Room for at least one triangle, in threes.");
        return new Mesh(name, new Vector3[vertexCapacity], new Vector3[vertexCapacity], new Vector2[vertexCapacity],
            new Color[vertexCapacity], new int[indexCapacity], dynamic: true);
    }

    /// <summary>Says how many vertices and indices, from the start of the arrays, a mesh made with room holds now.</summary>
    public void SetInUse(int vertices, int indices)
    {
        if (!IsDynamic) throw new InvalidOperationException("Only a mesh made with room to spare changes its size.");
        if ((uint)vertices > (uint)Vertices.Length) throw new ArgumentOutOfRangeException(nameof(vertices));
        if ((uint)indices > (uint)Indices.Length || indices % 3 != 0) throw new ArgumentOutOfRangeException(nameof(indices));
        VertexCount = vertices;
        IndexCount = indices;
    }

    /// <summary>
    /// A mesh from lists. Normals may be null (computed from the triangles, shared corners averaged), as may uvs
    /// (all zero) and colors (white). Throws ArgumentException when the lists do not fit together.
    /// </summary>
    public static Mesh FromLists(IReadOnlyList<Vector3> vertices, IReadOnlyList<int> indices,
        IReadOnlyList<Vector3>? normals = null, IReadOnlyList<Color>? colors = null, IReadOnlyList<Vector2>? uvs = null, string name = "Mesh")
    {
        int n = vertices.Count;
        if (n == 0) throw new ArgumentException("A mesh needs at least one vertex.", nameof(vertices));
        if (n > MaxVertices) throw new ArgumentException($"A mesh holds at most {MaxVertices} vertices, not {n}.", nameof(vertices));
        if (indices.Count == 0 || indices.Count % 3 != 0) throw new ArgumentException("Indices come in threes, one three per triangle.", nameof(indices));
        for (int i = 0; i < indices.Count; i++)
            if ((uint)indices[i] >= (uint)n) throw new ArgumentException($"Index {indices[i]} at {i} is outside the {n} vertices.", nameof(indices));
        if (normals != null && normals.Count != n) throw new ArgumentException("One normal per vertex.", nameof(normals));
        if (colors != null && colors.Count != n) throw new ArgumentException("One colour per vertex.", nameof(colors));
        if (uvs != null && uvs.Count != n) throw new ArgumentException("One texture coordinate per vertex.", nameof(uvs));
        var v = vertices.ToArray();
        var idx = indices.ToArray();
        var nor = normals?.Select(SafeNormalize).ToArray() ?? ComputeNormals(v, idx);
        return new Mesh(name, v, nor, uvs?.ToArray() ?? new Vector2[n], colors?.ToArray(), idx);
    }

    /// <summary>Smooth normals from the triangles: each vertex gets the area-weighted average of its faces.</summary>
    public static Vector3[] ComputeNormals(Vector3[] vertices, int[] indices)
    {
        var n = new Vector3[vertices.Length];
        for (int i = 0; i + 2 < indices.Length; i += 3)
        {
            int a = indices[i], b = indices[i + 1], c = indices[i + 2];
            Vector3 face = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            n[a] += face; n[b] += face; n[c] += face;
        }
        for (int i = 0; i < n.Length; i++) n[i] = SafeNormalize(n[i]);
        return n;
    }

    private static Vector3 SafeNormalize(Vector3 v) => v.LengthSquared() > 1e-20f ? Vector3.Normalize(v) : Vector3.UnitY;

    private void RecalculateBounds()
    {
        if (VertexCount == 0)
        {
            BoundsCenter = BoundsExtents = Vector3.Zero;
            return;
        }
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        for (int i = 0; i < VertexCount; i++) { min = Vector3.Min(min, Vertices[i]); max = Vector3.Max(max, Vertices[i]); }
        BoundsCenter = (min + max) * 0.5f;
        BoundsExtents = (max - min) * 0.5f;
    }
}
