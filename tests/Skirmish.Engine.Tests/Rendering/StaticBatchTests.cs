/*
 * Checks that StaticBatch.Combine merges blocks that stand still into fewer meshes without
 * changing the picture, and that it keeps apart what must not be merged. Block builds the pieces
 * under a parent, and WorldTriangles turns renderers into sorted text that can be compared before
 * and after. Combine leaves the merged blocks in the scene but no longer drawing, so the tests go
 * by IsDrawing and not by which renderers exist.
 */
using System.Numerics;
using Skirmish.Engine.Core;
using Skirmish.Engine.Rendering;

namespace Skirmish.Engine.Tests.Rendering;

public class StaticBatchTests
{
    private readonly World world = new();

    /// <summary>
    /// The size goes into the mesh and the transform is not scaled, which WorldTriangles relies on
    /// for its normals.
    /// </summary>
    private MeshRenderer Block(SceneObject parent, string name, Vector3 localPosition, float yaw, Material material, Vector3 size)
    {
        var o = new SceneObject(world, name, parent);
        o.Transform.LocalPosition = localPosition;
        o.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
        return MeshRenderer.Add(o, Mesh.Box(size), material);
    }

    // Every triangle of the renderers, in world space, as sorted corner lists: the picture they draw.
    private static List<string> WorldTriangles(IEnumerable<MeshRenderer> renderers)
    {
        var triangles = new List<string>();
        foreach (var r in renderers)
        {
            var m = r.Mesh!;
            var toWorld = r.Transform.LocalToWorld;
            for (int t = 0; t < m.Indices.Length; t += 3)
            {
                var corners = Enumerable.Range(0, 3).Select(k =>
                {
                    var p = Vector3.Transform(m.Vertices[m.Indices[t + k]], toWorld);
                    // The world matrix alone will do for normals because the blocks are moved and
                    // turned but not scaled; an uneven scale would need the transposed inverse.
                    var n = Vector3.Normalize(Vector3.TransformNormal(m.Normals[m.Indices[t + k]], toWorld));
                    return $"{R(p.X, 3)},{R(p.Y, 3)},{R(p.Z, 3)}/{R(n.X, 2)},{R(n.Y, 2)},{R(n.Z, 2)}";
                }).ToArray();
                // A triangle's winding decides its front face: keep the order, start at the smallest corner.
                int first = Array.IndexOf(corners, corners.Min());
                triangles.Add(string.Join(" ", Enumerable.Range(0, 3).Select(k => corners[(first + k) % 3])));
            }
        }
        // Merging may change the order of the triangles, so the lists are sorted before they are
        // compared.
        triangles.Sort(StringComparer.Ordinal);
        return triangles;

        // Rounded, and with no negative zero, so equal corners print alike.
        static string R(float v, int digits) => (System.Math.Round(v, digits) + 0.0).ToString("F" + digits);
    }

    [Fact]
    public void Merged_blocks_draw_the_same_triangles_in_fewer_meshes_by_material()
    {
        var root = world.CreateObject("Level", new Vector3(15, 0, 15));
        // With the root moved and turned, a merge that mixed up local and world space would put
        // the blocks elsewhere.
        root.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f);
        var red = new Material(Color.Red) { Name = "red" };
        var blue = new Material(Color.Blue) { Name = "blue" };
        var blocks = new List<MeshRenderer>
        {
            Block(root, "a", new Vector3(0, 1, 0), 0f, red, new Vector3(2, 2, 2)),
            Block(root, "b", new Vector3(4, 0.5f, 2), 0.7f, red, new Vector3(1, 1, 3)),
            Block(root, "c", new Vector3(-3, 1, 5), 1.2f, red, new Vector3(3, 2, 1)),
            Block(root, "d", new Vector3(2, 2, -4), 0f, blue, new Vector3(1, 4, 1)),
            Block(root, "e", new Vector3(-2, 2, -4), 0.4f, blue, new Vector3(1, 4, 1)),
        };
        var before = WorldTriangles(blocks);

        // The result counts merged meshes: one for the three red blocks and one for the two blue
        // ones.
        Assert.Equal(2, StaticBatch.Combine(root));

        // The search finds the old blocks as well as the new batches, so IsDrawing picks out what
        // is seen.
        var drawing = root.GetComponentsInChildren<MeshRenderer>().Where(r => r.IsDrawing).ToList();
        Assert.Equal(2, drawing.Count);
        Assert.All(blocks, b => Assert.False(b.IsDrawing));
        Assert.Equal(new[] { "blue", "red" }, drawing.Select(r => r.Material!.Name).OrderBy(n => n));
        Assert.Equal(before, WorldTriangles(drawing));
    }

    [Fact]
    public void Blocks_of_other_parents_detail_levels_or_far_squares_stay_apart_and_go_with_their_parent()
    {
        var root = world.CreateObject("Level");
        var grey = new Material(Color.Gray);
        var arena = new SceneObject(world, "Arena", root);
        Block(root, "a", Vector3.Zero, 0f, grey, Vector3.One);
        Block(root, "b", new Vector3(2, 0, 0), 0f, grey, Vector3.One);
        Block(arena, "c", new Vector3(4, 0, 0), 0f, grey, Vector3.One);
        Block(arena, "d", new Vector3(6, 0, 0), 0f, grey, Vector3.One);
        // Three cell sizes away, so it cannot share a square with the blocks near the origin,
        // though material and parent are the same.
        Block(root, "far", new Vector3(StaticBatch.CellSize * 3, 0, 0), 0f, grey, Vector3.One);
        var detail = Block(root, "detail", new Vector3(1, 0, 1), 0f, grey, Vector3.One);
        // It stands between a and b with the same material; the quality level alone keeps it out.
        detail.MinQuality = 2;

        // Root's pair and the arena's pair merge; the far block and the detail have no partner.
        Assert.Equal(2, StaticBatch.Combine(root));
        Assert.True(root.Transform.Children.Single(t => t.Object.Name == "far").Object.GetComponent<MeshRenderer>()!.IsDrawing);
        Assert.True(detail.IsDrawing);

        // The arena's batch has to go dark with the arena, or c and d would still be seen after
        // their parent is switched off.
        arena.SetActive(false);
        var drawing = root.GetComponentsInChildren<MeshRenderer>().Where(r => r.IsDrawing).Select(r => r.Object.Name).OrderBy(n => n).ToList();
        Assert.Equal(3, drawing.Count); // the root's batch, the far block, the detail
        Assert.Contains("far", drawing);
        Assert.Contains("detail", drawing);
    }
}
