/*
 * Checks that MovingBatch.Combine draws a figure of several moving parts as one mesh that looks
 * the same as the parts would. Figure builds the parts, Picture turns renderers into sorted text,
 * and the tests of looks compare the text of the parts with that of the batch once host.Step has
 * drawn a frame into the recorder. The batch follows its parts when a frame is drawn, so parts are
 * changed first, their expected picture is taken next, and the step comes last. xUnit makes a new
 * instance for each test, so world, host and recorder start fresh.
 */
using System.Globalization;
using System.Numerics;
using Skirmish.Engine.Core;
using Skirmish.Engine.Hosting;
using Skirmish.Engine.Rendering;
using Camera = Skirmish.Engine.Rendering.Camera;

namespace Skirmish.Engine.Tests.Rendering;

public class MovingBatchTests
{
    private readonly World world = new();
    private readonly HeadlessHost host;
    private readonly RecordingRenderer recorder = new();
    private readonly Material team = new(Color.Blue) { Name = "team" };
    private readonly Material gear = new(new Color(0.2f, 0.2f, 0.2f)) { Name = "gear" };

    public MovingBatchTests()
    {
        host = new HeadlessHost(world, width: 1280, height: 720);
        RenderSystem.Of(world).Renderer = recorder;
        // Well past the farthest figure, at 100, so that a figure hidden by distance is hidden by
        // the quality's draw distance and not by the camera's far plane.
        world.CreateObject("cam").AddComponent<Camera>().FarClip = 500f;
    }

    private static MeshRenderer Part(SceneObject parent, string name, Vector3 at, Vector3 scale, float yaw, Mesh mesh, Material material)
    {
        // Taking the parent's layer keeps a part on the layer of its root; a part on another layer
        // is not merged.
        var o = new SceneObject(parent.World, name, parent) { Layer = parent.Layer };
        o.Transform.LocalPosition = at;
        o.Transform.LocalScale = scale;
        o.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
        return MeshRenderer.Add(o, mesh, material);
    }

    // A small figure: a body, a nested turned and stretched arm, a head with vertex colours, and a carried item hidden for now.
    private (SceneObject root, MeshRenderer[] parts, MeshRenderer hidden) Figure(Vector3 at)
    {
        var root = world.CreateObject("figure", at);
        var body = Part(root, "body", new Vector3(0, 1, 0), new Vector3(0.4f, 0.6f, 0.25f), 0f, Mesh.Box(1f), team);
        // The arm hangs under the body and is turned inside the body's uneven scale, which skews
        // it in world space. A merge that handled just position, turn and scale would get its
        // shape wrong.
        var arm = Part(body.Object, "arm", new Vector3(0.7f, 0.2f, 0), new Vector3(0.3f, 1.2f, 0.3f), 0.6f, Mesh.Capsule(0.5f, 2f, 6, 2), team);
        // One colour for each of the box's 24 vertices; FromLists refuses a colour list of another
        // length.
        var colours = Enumerable.Range(0, 24).Select(i => new Color(1f, i / 24f, 0.5f)).ToArray();
        var headMesh = Mesh.FromLists(Mesh.Box(1f).Vertices, Mesh.Box(1f).Indices, Mesh.Box(1f).Normals, colours);
        var head = Part(root, "head", new Vector3(0, 1.7f, 0), new Vector3(0.25f), 0.3f, headMesh, gear);
        var item = Part(root, "item", new Vector3(0.3f, 1f, 0.4f), new Vector3(0.05f, 0.08f, 0.5f), 0f, Mesh.Box(1f), gear);
        item.Object.SetActive(false);
        return (root, new[] { body, arm, head }, item);
    }

    // Every triangle drawn, in world space with its colour (material times vertex colour), as sorted text: the picture.
    private static List<string> Picture(IEnumerable<MeshRenderer> renderers)
    {
        var triangles = new List<string>();
        foreach (var r in renderers)
        {
            var m = r.Mesh!;
            var toWorld = r.Transform.LocalToWorld;
            Matrix4x4.Invert(toWorld, out var inverse);
            // Under uneven scale a normal stays at right angles to its surface only through the
            // transposed inverse: with x doubled, a normal along (1, 1, 0) must turn to (0.5, 1,
            // 0), not (2, 1, 0).
            var normalMatrix = Matrix4x4.Transpose(inverse);
            for (int t = 0; t < m.IndexCount; t += 3)
            {
                var corners = Enumerable.Range(0, 3).Select(k =>
                {
                    int v = m.Indices[t + k];
                    var p = Vector3.Transform(m.Vertices[v], toWorld);
                    var n = Vector3.Normalize(Vector3.TransformNormal(m.Normals[v], normalMatrix));
                    var c = r.Material!.Color * (m.Colors?[v] ?? Color.White);
                    return $"{R(p.X, 3)},{R(p.Y, 3)},{R(p.Z, 3)}/{R(n.X, 2)},{R(n.Y, 2)},{R(n.Z, 2)}/{R(c.R, 3)},{R(c.G, 3)},{R(c.B, 3)}";
                }).ToArray();
                // Starting at the smallest corner drops the choice of first corner but keeps the
                // winding: B C A and A B C give the same text, while A C B does not.
                int first = Array.IndexOf(corners, corners.Min());
                triangles.Add(string.Join(" ", Enumerable.Range(0, 3).Select(k => corners[(first + k) % 3])));
            }
        }
        triangles.Sort(StringComparer.Ordinal);
        return triangles;

        // Adding 0.0 turns negative zero into zero, so -0.0004 at three digits prints as 0.000 and
        // matches a corner that came out at 0.
        static string R(float v, int digits) => (System.Math.Round(v, digits) + 0.0).ToString("F" + digits, CultureInfo.InvariantCulture);
    }

    private List<MeshRenderer> Visible() => RenderSystem.Of(world).VisibleRenderers(RenderSystem.Of(world).MainCamera!);

    [Fact]
    public void One_mesh_draws_every_shown_part_where_it_stands_in_its_colours()
    {
        var (root, parts, hidden) = Figure(new Vector3(2, 0, 10));
        var batch = MovingBatch.Combine(root);
        // The figure moves and bends after it was merged: the mesh follows.
        root.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1.1f);
        parts[1].Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.8f);
        // Taken from the parts' own transforms after the bend and before the step, so it owes
        // nothing to the batch.
        var expected = Picture(parts);

        host.Step();

        Assert.Equal(new[] { "figure parts" }, recorder.Meshes.Select(m => m.mesh.Name));
        Assert.Equal(3, batch.PartsMerged);
        Assert.Equal(expected, Picture(new[] { batch.Renderer }));
        Assert.All(parts, p => Assert.True(p.InBatch));
        Assert.False(hidden.InBatch);

        // Shown later, the carried item joins; a part switched off and a new colour show on the next frame.
        hidden.Object.SetActive(true);
        parts[2].Enabled = false;
        // Replaces the material of the body alone; the arm keeps the shared blue one, so the batch
        // has to read colours part by part.
        parts[0].Material = new Material(Color.Red);
        root.Transform.Position += new Vector3(0, 0, 5);
        var later = Picture(new[] { parts[0], parts[1], hidden });
        recorder.Clear();
        host.Step();

        Assert.Single(recorder.Meshes);
        Assert.Equal(later, Picture(new[] { batch.Renderer }));
        Assert.False(parts[2].InBatch);
    }

    public static TheoryData<string> PartsDrawnAlone => new() { "blended", "textured", "two-sided", "unlit", "other layer" };

    [Theory]
    [MemberData(nameof(PartsDrawnAlone))]
    public void A_part_the_batch_cannot_stand_in_for_draws_on_its_own(string kind)
    {
        var (root, parts, _) = Figure(new Vector3(0, 0, 10));
        // The head is the odd one out. In the last case its material is an ordinary one and the
        // layer alone sets it apart.
        var odd = parts[2];
        var material = new Material(Color.White);
        switch (kind)
        {
            case "blended": material.AlphaBlend = true; break;
            case "textured": material.Texture = new Texture(2, 2, Color.White); break;
            case "two-sided": material.DoubleSided = true; break;
            case "unlit": material.Lit = false; break;
            default: odd.Object.Layer = 3; break;
        }
        odd.Material = material;
        odd.Mesh!.Name = "odd";
        var batch = MovingBatch.Combine(root);

        host.Step();

        Assert.False(odd.InBatch);
        Assert.Equal(2, batch.PartsMerged);
        // Sorted by name because the order of the two draws is not under test.
        Assert.Equal(new[] { "figure parts", "odd" }, recorder.Meshes.Select(m => m.mesh.Name).OrderBy(n => n, StringComparer.Ordinal));
        Assert.Equal(Picture(new[] { parts[0], parts[1] }), Picture(new[] { batch.Renderer }));
    }

    [Theory]
    [InlineData(0f, 0f, 20f, 2, true)]      // ahead
    [InlineData(0f, 0f, -20f, 2, false)]    // behind the camera
    [InlineData(-80f, 0f, 20f, 2, false)]   // far off to the left
    [InlineData(0f, 0f, 100f, 2, true)]     // far ahead, in reach at the best quality
    [InlineData(0f, 0f, 100f, 0, false)]    // beyond the fastest quality's draw distance
    public void A_figure_is_seen_as_a_whole_and_culled_by_view_and_draw_distance(float x, float y, float z, int quality, bool seen)
    {
        var (root, parts, _) = Figure(new Vector3(x, y, z));
        var batch = MovingBatch.Combine(root);
        world.App.QualityLevel = quality;
        var mesh = batch.Renderer.Mesh!;

        var visible = Visible();
        host.Step();

        Assert.Equal(seen, visible.Contains(batch.Renderer));
        Assert.Equal(seen ? new[] { "figure parts" } : Array.Empty<string>(), recorder.Meshes.Select(m => m.mesh.Name));
        // Its parts never draw on their own while the batch stands in for them, and a figure out of sight is not written.
        Assert.DoesNotContain(visible, r => parts.Contains(r));
        // Both counters of the new mesh stay at zero until the batch first writes it, so a sum
        // above zero means that it was written.
        Assert.Equal(seen, mesh.Version + mesh.VertexVersion > 0);
    }

    [Fact]
    public void A_hidden_figure_draws_nothing_and_its_parts_come_back_on_their_own_when_the_batch_goes()
    {
        var (root, parts, _) = Figure(new Vector3(0, 0, 10));
        var batch = MovingBatch.Combine(root);
        host.Step();
        root.SetActive(false);
        recorder.Clear();
        host.Step();
        Assert.Empty(recorder.Meshes);

        root.SetActive(true);
        world.Destroy(batch);
        // The picture is judged on the second step after Destroy. What the first one draws is
        // cleared away, so the test does not depend on whether the batch still showed in that
        // frame.
        host.Step();
        recorder.Clear();
        host.Step();
        // Body, arm and head; the item is still inactive.
        Assert.Equal(3, recorder.Meshes.Count);
        Assert.DoesNotContain(recorder.Meshes, m => m.mesh.Name == "figure parts");
        Assert.All(parts, p => Assert.False(p.InBatch));
    }
}
