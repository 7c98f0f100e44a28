/*
 * Keeps one GPU copy of each engine texture and mesh that gets drawn. A draw goes through
 * GpuTextureOf or GpuMeshOf, which look for the copy in the object's BackendHandle, build it when
 * it is missing or belongs to another backend, and refresh it when its recorded version differs
 * from the object's. Each copy is also held in a list here, so the unload methods can release it
 * without reaching the engine object.
 */
using System.Numerics;
using Raylib_cs;
using RlMesh = Raylib_cs.Mesh;

namespace Skirmish.Engine.Rendering.RaylibBackend;

// Textures and meshes made in code, uploaded when first drawn and again when their version changes.
public sealed partial class RaylibGraphics
{
    private readonly List<GpuTexture> textures = new();
    private readonly List<GpuMesh> meshes = new();

    private Texture2D GpuTextureOf(Texture texture)
    {
        if (texture.BackendHandle is GpuTexture g && g.Owner == this)
        {
            // Smooth is compared on its own, so switching the filter takes effect even when
            // Version stays the same.
            if (g.Version != texture.Version || g.Smooth != texture.Smooth) Update(g, texture);
            return g.Texture;
        }
        var created = new GpuTexture(this) { Texture = Upload(texture), Version = texture.Version, Smooth = texture.Smooth };
        Raylib.SetTextureFilter(created.Texture, texture.Smooth ? TextureFilter.Bilinear : TextureFilter.Point);
        texture.BackendHandle = created;
        textures.Add(created);
        return created.Texture;
    }

    // Raylib copies the pixels to the GPU; the managed buffer may go afterwards.
    private static Texture2D Upload(Texture texture) => TextureImages.With(texture, Raylib.LoadTextureFromImage);

    /// <summary>
    /// Writes into the existing GPU texture, so the pixels must still have the width and height it
    /// was created with.
    /// </summary>
    private static void Update(GpuTexture g, Texture texture)
    {
        Raylib.UpdateTexture(g.Texture, TextureImages.Bytes(texture));
        Raylib.SetTextureFilter(g.Texture, texture.Smooth ? TextureFilter.Bilinear : TextureFilter.Point);
        g.Version = texture.Version;
        g.Smooth = texture.Smooth;
    }

    private RlMesh GpuMeshOf(Mesh mesh)
    {
        if (mesh.BackendHandle is not GpuMesh g || g.Owner != this)
        {
            g = new GpuMesh(this) { Mesh = UploadMesh(mesh), Version = mesh.Version, VertexVersion = mesh.VertexVersion };
            mesh.BackendHandle = g;
            meshes.Add(g);
        }
        else if (g.Version != mesh.Version)
        {
            // Meshes are drawn at once, not batched, so the old buffers can go now.
            Raylib.UnloadMesh(g.Mesh);
            g.Mesh = UploadMesh(mesh);
            g.Version = mesh.Version;
            // The full upload carried the current vertices too; recording both versions spares the
            // next draw a needless rewrite.
            g.VertexVersion = mesh.VertexVersion;
        }
        else if (g.VertexVersion != mesh.VertexVersion)
        {
            RewriteVertices(g, mesh);
            g.VertexVersion = mesh.VertexVersion;
        }
        // The buffers hold the mesh's whole room; only the triangles in use are drawn.
        var drawn = g.Mesh;
        // Mesh is a struct, so this changes the returned copy only: with room for 100 triangles
        // and 40 in use, 40 are drawn while g.Mesh keeps 100.
        drawn.TriangleCount = mesh.TriangleCount;
        return drawn;
    }

    // Raylib's buffer slots: 0 positions, 2 normals, 3 colours.
    private static void RewriteVertices(GpuMesh g, Mesh mesh)
    {
        // Texture coordinates and indices are not rewritten here, so a change to them must raise
        // Version, not just VertexVersion.
        int n = mesh.VertexCount;
        if (n == 0) return;
        Raylib.UpdateMeshBuffer(g.Mesh, 0, (ReadOnlySpan<Vector3>)mesh.Vertices.AsSpan(0, n), 0);
        Raylib.UpdateMeshBuffer(g.Mesh, 2, (ReadOnlySpan<Vector3>)mesh.Normals.AsSpan(0, n), 0);
        if (mesh.Colors == null) return;
        // Sized to the whole colour array rather than n, so a growing vertex count does not
        // reallocate it each time.
        if (g.Colors.Length < n) g.Colors = new Raylib_cs.Color[mesh.Colors.Length];
        for (int i = 0; i < n; i++) g.Colors[i] = ToRl(mesh.Colors[i]);
        Raylib.UpdateMeshBuffer(g.Mesh, 3, (ReadOnlySpan<Raylib_cs.Color>)g.Colors.AsSpan(0, n), 0);
    }

    private static RlMesh UploadMesh(Mesh mesh)
    {
        // Sized by the arrays' full lengths, not the counts in use, so later vertex rewrites fit
        // without new buffers.
        var m = new RlMesh(mesh.Vertices.Length, mesh.Indices.Length / 3);
        m.AllocVertices();
        m.AllocNormals();
        m.AllocTexCoords();
        m.AllocIndices();
        mesh.Vertices.AsSpan().CopyTo(m.VerticesAs<Vector3>());
        mesh.Normals.AsSpan().CopyTo(m.NormalsAs<Vector3>());
        mesh.Uvs.AsSpan().CopyTo(m.TexCoordsAs<Vector2>());
        if (mesh.Colors != null)
        {
            m.AllocColors();
            var colors = m.ColorsAs<Raylib_cs.Color>();
            for (int i = 0; i < mesh.Colors.Length; i++) colors[i] = ToRl(mesh.Colors[i]);
        }
        // Positions and normals were copied in game space; only the winding is converted here.
        // Indices narrow to 16 bits, so they must not exceed 65535.
        GlSpace.WriteIndices(m.IndicesAs<ushort>(), mesh.Indices);
        // Passed by reference because raylib writes the GPU buffer ids into the struct, which must
        // happen before it is returned.
        Raylib.UploadMesh(ref m, mesh.IsDynamic);
        return m;
    }

    private void UnloadTextures()
    {
        foreach (var t in textures) Raylib.UnloadTexture(t.Texture);
        textures.Clear();
    }

    private void UnloadMeshes()
    {
        foreach (var m in meshes) Raylib.UnloadMesh(m.Mesh);
        meshes.Clear();
    }

    private sealed class GpuTexture(RaylibGraphics owner)
    {
        public RaylibGraphics Owner { get; } = owner;
        public Texture2D Texture;
        public int Version;
        public bool Smooth;
    }

    private sealed class GpuMesh(RaylibGraphics owner)
    {
        public RaylibGraphics Owner { get; } = owner;
        public RlMesh Mesh;
        public int Version, VertexVersion;
        public Raylib_cs.Color[] Colors = Array.Empty<Raylib_cs.Color>();
    }
}
