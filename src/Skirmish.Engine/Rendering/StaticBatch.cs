using System.Numerics;
using Skirmish.Engine.Core;

namespace Skirmish.Engine.Rendering;

/// <summary>
/// Merges the meshes of geometry that never moves into a few meshes, so a level of hundreds of blocks costs a few
/// draws. Renderers are merged with others of the same parent (so a part of a level switched off as a whole still
/// goes with it), material, layer and detail level, and within a square of ground, so the view test still skips what
/// is out of sight. The merged renderers stop drawing; their objects, colliders and tags stay as they were.
/// </summary>
public static class StaticBatch
{
    /// <summary>Side of the ground squares merged meshes are cut into, in units.</summary>
    public const float CellSize = 40f;

    /// <summary>
    /// Merges every drawing renderer at or below root whose object has no children of its own (blocks, not
    /// assemblies). Call once the geometry is built and placed; returns the number of merged meshes made.
    /// </summary>
    public static int Combine(SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        var groups = new Dictionary<(Transform parent, Material material, int layer, int quality, int cellX, int cellZ), List<MeshRenderer>>();
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>())
        {
            if (!r.IsDrawing || r.Batch != null || r.Mesh!.IsDynamic || r.Transform.Parent == null || r.Transform.ChildCount > 0) continue;
            var center = r.WorldCenter;
            var key = (r.Transform.Parent, r.Material!, r.Object.Layer, r.MinQuality,
                (int)MathF.Floor(center.X / CellSize), (int)MathF.Floor(center.Z / CellSize));
            if (!groups.TryGetValue(key, out var list)) groups[key] = list = new List<MeshRenderer>();
            list.Add(r);
        }
        int made = 0;
        foreach (var (key, members) in groups)
        {
            if (members.Count < 2) continue;
            int start = 0;
            while (start < members.Count)
            {
                int end = start, vertices = 0;
                while (end < members.Count && vertices + members[end].Mesh!.Vertices.Length <= Mesh.MaxVertices)
                    vertices += members[end++].Mesh!.Vertices.Length;
                if (end == start) end = start + 1; // a mesh at the limit on its own stays as it is
                if (end - start >= 2)
                {
                    Merge(key.parent, key.material, key.layer, key.quality, members, start, end);
                    made++;
                }
                start = end;
            }
        }
        return made;
    }

    private static void Merge(Transform parent, Material material, int layer, int quality, List<MeshRenderer> members, int start, int end)
    {
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var colors = new List<Color>();
        var indices = new List<int>();
        Matrix4x4.Invert(parent.LocalToWorld, out var toParent);
        for (int m = start; m < end; m++)
        {
            var r = members[m];
            var mesh = r.Mesh!;
            // Into the parent's space, where the merged object sits with no transform of its own.
            var toBatch = r.Transform.LocalToWorld * toParent;
            Matrix4x4.Invert(toBatch, out var inverse);
            var normalMatrix = Matrix4x4.Transpose(inverse);
            int first = positions.Count;
            for (int v = 0; v < mesh.Vertices.Length; v++)
            {
                positions.Add(Vector3.Transform(mesh.Vertices[v], toBatch));
                var n = Vector3.TransformNormal(mesh.Normals[v], normalMatrix);
                normals.Add(n.LengthSquared() > 0f ? Vector3.Normalize(n) : Vector3.UnitY);
                uvs.Add(mesh.Uvs[v]);
                colors.Add(mesh.Colors?[v] ?? Color.White);
            }
            foreach (int i in mesh.Indices) indices.Add(first + i);
            r.Enabled = false;
        }
        var batch = new SceneObject(parent.Object.World, $"{material.Name} batch", parent.Object) { Layer = layer };
        var merged = MeshRenderer.Add(batch, Mesh.FromLists(positions, indices, normals, colors, uvs, batch.Name), material);
        merged.MinQuality = quality;
    }
}
