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

    private Mesh(string name, Vector3[] vertices, Vector3[] normals, Vector2[] uvs, Color[]? colors, int[] indices)
    {
        Name = name;
        Vertices = vertices;
        Normals = normals;
        Uvs = uvs;
        Colors = colors;
        Indices = indices;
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

    /// <summary>Number of triangles.</summary>
    public int TriangleCount => Indices.Length / 3;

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
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var p in Vertices) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        BoundsCenter = (min + max) * 0.5f;
        BoundsExtents = (max - min) * 0.5f;
    }
}
