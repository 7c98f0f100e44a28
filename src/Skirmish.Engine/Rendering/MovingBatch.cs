using System.Numerics;
using Skirmish.Engine.Core;

namespace Skirmish.Engine.Rendering;

/// <summary>
/// Draws the parts of an assembly that moves (an animated figure and what it carries) as one mesh, so a figure of
/// twenty parts costs one draw instead of twenty. Each frame it is drawn, the parts that would draw on their own
/// are written into the mesh where they stand, each in its material's colour; the mesh is seen, culled and sorted
/// as a whole. A part whose material the batch cannot stand in for (blended, textured, two-sided, or lit or fogged
/// otherwise), on another layer, or that no longer fits, is drawn on its own as before.
/// </summary>
public sealed class MovingBatch : Component
{
    private readonly List<Member> members = new();
    private MeshRenderer renderer = null!;
    private Mesh mesh = null!;
    private bool laidOutAgain, written = true;

    /// <summary>The renderer that draws the merged mesh (on the batch's own object).</summary>
    public MeshRenderer Renderer => renderer;

    /// <summary>The parts drawn inside the merged mesh this frame.</summary>
    public int PartsMerged { get; private set; }

    /// <summary>
    /// Merges every renderer at or below root (inactive ones too: they join the mesh while they are shown), up to
    /// the most vertices one mesh may hold. The merged mesh is lit and fogged as the flags say.
    /// </summary>
    public static MovingBatch Combine(SceneObject root, bool lit = true, bool fogged = true)
    {
        ArgumentNullException.ThrowIfNull(root);
        var batch = root.AddComponent<MovingBatch>();
        int vertices = 0, indices = 0;
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            if (r.Batch != null || r.Mesh == null || r.Mesh.IsDynamic) continue;
            if (vertices + r.Mesh.Vertices.Length > Mesh.MaxVertices) continue;
            vertices += r.Mesh.Vertices.Length;
            indices += r.Mesh.Indices.Length;
            r.Batch = batch;
            batch.members.Add(new Member(r));
        }
        batch.mesh = Mesh.WithRoom(System.Math.Max(1, vertices), System.Math.Max(3, indices), root.Name + " parts");
        var material = new Material(Color.White, lit) { Fogged = fogged, Name = root.Name + " parts" };
        batch.renderer = MeshRenderer.Add(root, batch.mesh, material);
        batch.renderer.MergedFrom = batch;
        return batch;
    }

    /// <summary>True when the batch can draw a material in place of the part's own: opaque, plain colour, one-sided, lit and fogged alike.</summary>
    public bool Fits(Material material) =>
        !material.IsTransparent && material.Texture == null && !material.DoubleSided
        && material.Lit == renderer.Material!.Lit && material.Fogged == renderer.Material.Fogged;

    /// <inheritdoc/>
    protected internal override void OnAttached() => RenderSystem.Of(World).Add(this);

    /// <inheritdoc/>
    protected internal override void OnComponentDestroyed()
    {
        RenderSystem.Of(World).Remove(this);
        // Its parts draw on their own again, and the merged mesh no longer.
        renderer.Enabled = false;
        mesh.SetInUse(0, 0);
        foreach (var m in members)
        {
            m.Renderer.Batch = null;
            m.Renderer.InBatch = false;
        }
        members.Clear();
    }

    /// <summary>The centre of a sphere around every part in the mesh this frame, world space.</summary>
    public Vector3 WorldCenter { get; private set; }

    /// <summary>The radius of that sphere.</summary>
    public float WorldRadius { get; private set; }

    /// <summary>
    /// Once a frame before the cameras: chooses the parts the mesh holds (laying the triangles out again only when
    /// that set changed) and the sphere around them. The vertices are written only if a camera draws the mesh.
    /// </summary>
    internal void Prepare(int quality)
    {
        bool drawing = renderer.IsDrawing && quality >= renderer.MinQuality;
        bool layoutChanged = false;
        foreach (var m in members)
        {
            bool takes = drawing && Takes(m.Renderer, quality);
            if (takes != m.Renderer.InBatch || (takes && m.Renderer.Mesh != m.LaidOut)) layoutChanged = true;
        }
        if (layoutChanged)
        {
            LayOut(drawing, quality);
            laidOutAgain = true;
        }
        written = false;
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var m in members)
        {
            if (!m.Renderer.InBatch) continue;
            var c = m.Renderer.WorldCenter;
            var r = new Vector3(m.Renderer.WorldRadius);
            min = Vector3.Min(min, c - r);
            max = Vector3.Max(max, c + r);
        }
        bool any = min.X <= max.X;
        WorldCenter = any ? (min + max) * 0.5f : Transform.Position;
        WorldRadius = any ? (max - min).Length() * 0.5f : 0f;
    }

    /// <summary>Writes this frame's parts into the mesh where they stand, once a frame, before the mesh is drawn.</summary>
    internal void Write()
    {
        if (written) return;
        written = true;
        WriteVertices();
        if (laidOutAgain) mesh.MarkChanged();
        else mesh.MarkVerticesChanged();
        laidOutAgain = false;
    }

    private bool Takes(MeshRenderer r, int quality) =>
        r.IsDrawing && quality >= r.MinQuality && r.Object.Layer == Object.Layer && Fits(r.Material!);

    private void LayOut(bool drawing, int quality)
    {
        int vertices = 0, indices = 0, merged = 0;
        foreach (var m in members)
        {
            var r = m.Renderer;
            r.InBatch = false;
            m.LaidOut = null;
            if (!drawing || !Takes(r, quality)) continue;
            var part = r.Mesh!;
            if (vertices + part.VertexCount > mesh.Vertices.Length || indices + part.IndexCount > mesh.Indices.Length) continue;
            m.FirstVertex = vertices;
            for (int i = 0; i < part.IndexCount; i++) mesh.Indices[indices + i] = vertices + part.Indices[i];
            Array.Copy(part.Uvs, 0, mesh.Uvs, vertices, part.VertexCount);
            vertices += part.VertexCount;
            indices += part.IndexCount;
            r.InBatch = true;
            m.LaidOut = part;
            merged++;
        }
        mesh.SetInUse(vertices, indices);
        PartsMerged = merged;
    }

    // Every part into the batch object's space, where the merged mesh is drawn with the object's own transform.
    private void WriteVertices()
    {
        Matrix4x4.Invert(Transform.LocalToWorld, out var toBatch);
        foreach (var m in members)
        {
            var r = m.Renderer;
            if (!r.InBatch) continue;
            var part = m.LaidOut!;
            var toMesh = r.Transform.LocalToWorld * toBatch;
            Matrix4x4.Invert(toMesh, out var inverse);
            var normalMatrix = Matrix4x4.Transpose(inverse);
            var color = r.Material!.Color;
            int at = m.FirstVertex;
            for (int v = 0; v < part.VertexCount; v++)
            {
                mesh.Vertices[at + v] = Vector3.Transform(part.Vertices[v], toMesh);
                var n = Vector3.TransformNormal(part.Normals[v], normalMatrix);
                mesh.Normals[at + v] = n.LengthSquared() > 0f ? Vector3.Normalize(n) : Vector3.UnitY;
                mesh.Colors![at + v] = part.Colors == null ? color : color * part.Colors[v];
            }
        }
    }

    private sealed class Member(MeshRenderer renderer)
    {
        public MeshRenderer Renderer { get; } = renderer;
        public Mesh? LaidOut;
        public int FirstVertex;
    }
}
