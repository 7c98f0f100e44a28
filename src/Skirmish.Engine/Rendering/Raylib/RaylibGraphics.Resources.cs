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
            if (g.Version != texture.Version || g.Smooth != texture.Smooth) Update(g, texture);
            return g.Texture;
        }
        var created = new GpuTexture(this) { Texture = Upload(texture), Version = texture.Version, Smooth = texture.Smooth };
        Raylib.SetTextureFilter(created.Texture, texture.Smooth ? TextureFilter.Bilinear : TextureFilter.Point);
        texture.BackendHandle = created;
        textures.Add(created);
        return created.Texture;
    }

    private static unsafe Texture2D Upload(Texture texture)
    {
        byte[] bytes = ToBytes(texture);
        fixed (byte* p = bytes)
        {
            var img = new Image { Data = p, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            // Raylib copies the pixels to the GPU; the managed buffer may go afterwards.
            return Raylib.LoadTextureFromImage(img);
        }
    }

    private static void Update(GpuTexture g, Texture texture)
    {
        Raylib.UpdateTexture(g.Texture, ToBytes(texture));
        Raylib.SetTextureFilter(g.Texture, texture.Smooth ? TextureFilter.Bilinear : TextureFilter.Point);
        g.Version = texture.Version;
        g.Smooth = texture.Smooth;
    }

    private static byte[] ToBytes(Texture texture)
    {
        var bytes = new byte[texture.Width * texture.Height * 4];
        var px = texture.Pixels;
        for (int i = 0; i < px.Length; i++)
        {
            var (r, g, b, a) = px[i].ToBytes();
            bytes[i * 4] = r; bytes[i * 4 + 1] = g; bytes[i * 4 + 2] = b; bytes[i * 4 + 3] = a;
        }
        return bytes;
    }

    private RlMesh GpuMeshOf(Mesh mesh)
    {
        if (mesh.BackendHandle is GpuMesh g && g.Owner == this)
        {
            if (g.Version == mesh.Version) return g.Mesh;
            // Meshes are drawn at once, not batched, so the old buffers can go now.
            Raylib.UnloadMesh(g.Mesh);
            g.Mesh = UploadMesh(mesh);
            g.Version = mesh.Version;
            return g.Mesh;
        }
        var created = new GpuMesh(this) { Mesh = UploadMesh(mesh), Version = mesh.Version };
        mesh.BackendHandle = created;
        meshes.Add(created);
        return created.Mesh;
    }

    private static RlMesh UploadMesh(Mesh mesh)
    {
        var m = new RlMesh(mesh.Vertices.Length, mesh.TriangleCount);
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
        GlSpace.WriteIndices(m.IndicesAs<ushort>(), mesh.Indices);
        Raylib.UploadMesh(ref m, false);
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
        public int Version;
    }
}
