/*
 * Checks what RenderSystem draws in a frame and in which order, through a recorder in place of a
 * real renderer. A typical test sets up cameras and boxes, lets host.Step run a frame and compares
 * the recorder's calls with the expected names. A box gives its name to its mesh, which is how a
 * draw is traced back to its object. The recorder keeps adding up, so a test that looks at a later
 * frame clears it first. The tests of the main camera and of lighting ask for the answer directly,
 * with no frame run.
 */
using System.Numerics;
using Skirmish.Engine.Core;
using Skirmish.Engine.Hosting;
using Skirmish.Engine.Rendering;
using Camera = Skirmish.Engine.Rendering.Camera;

namespace Skirmish.Engine.Tests.Rendering;

public class RenderSystemTests
{
    private readonly World world = new();
    private readonly HeadlessHost host;
    private readonly RecordingRenderer recorder = new();

    public RenderSystemTests()
    {
        host = new HeadlessHost(world, width: 1280, height: 720);
        RenderSystem.Of(world).Renderer = recorder;
    }

    private Camera AddCamera(string name, float depth = 0f, Vector3 position = default)
    {
        var cam = world.CreateObject(name, position).AddComponent<Camera>();
        cam.Depth = depth;
        return cam;
    }

    private MeshRenderer AddBox(string name, Vector3 position, Material? material = null, int layer = 0)
    {
        var o = world.CreateObject(name, position);
        o.Layer = layer;
        var mesh = Mesh.Box(1f);
        mesh.Name = name;
        // A null material is replaced by a white one here, so a test that wants a box without one
        // has to take it away afterwards.
        return MeshRenderer.Add(o, mesh, material ?? new Material(Color.White));
    }

    /// <summary>
    /// Five is the length of the prefix, so "mesh:near" gives "near".
    /// </summary>
    private List<string> DrawnMeshes() => recorder.Calls.Where(c => c.StartsWith("mesh:", StringComparison.Ordinal)).Select(c => c[5..]).ToList();

    [Fact]
    public void Cameras_draw_in_depth_order_with_the_main_view_open_for_after_render_calls_and_overlays_last()
    {
        // Made first but with the higher depth, so its place at the end shows that depth decides;
        // the raised position tells its view from the other.
        var overlay = AddCamera("overlay", depth: 5f, position: new Vector3(0, 1, 0));
        AddCamera("world", depth: -1f);
        AddCamera("off", depth: 0f).Enabled = false;
        var inactive = AddCamera("inactive", depth: 1f);
        inactive.Object.SetActive(false);
        world.CreateObject("probe").AddComponent<ViewOpenProbe>().Recorder = recorder;

        host.Step();

        Assert.Equal(2, recorder.Views.Count);
        Assert.Equal(Vector3.Zero, recorder.Views[0].Position);
        Assert.Equal(overlay.Transform.Position, recorder.Views[1].Position);
        // The probe writes to the same list as the recorder, which shows its call falling between
        // the begin and end of the first view, the one with the lowest depth.
        Assert.Equal(new[] { "begin", "after-render:open", "end", "begin", "end" }, recorder.Calls);
        Assert.Equal(2, RenderSystem.Of(world).CamerasDrawn);
    }

    [Fact]
    public void Culling_mask_quality_and_enabled_flags_choose_what_a_camera_draws()
    {
        var cam = AddCamera("cam");
        // Bit 9 is cleared and the others stay set, so layer 9 is the one this camera skips.
        cam.CullingMask = ~(1 << 9);
        AddBox("plain", new Vector3(0, 0, 5));
        AddBox("ragdoll layer", new Vector3(0, 0, 5), layer: 9);
        AddBox("disabled", new Vector3(0, 0, 5)).Enabled = false;
        AddBox("detail", new Vector3(0, 0, 5)).MinQuality = 2;
        AddBox("no material", new Vector3(0, 0, 5)).Material = null;
        var hidden = AddBox("hidden", new Vector3(0, 0, 5));
        hidden.Object.SetActive(false);

        world.App.QualityLevel = 2;
        host.Step();
        // Both stand at one depth, so they come in the order they were added.
        Assert.Equal(new[] { "plain", "detail" }, DrawnMeshes());

        recorder.Clear();
        // One below the detail box's MinQuality of 2, which is enough to drop it.
        world.App.QualityLevel = 1;
        host.Step();
        Assert.Equal(new[] { "plain" }, DrawnMeshes());
    }

    [Fact]
    public void Only_what_is_in_view_is_drawn()
    {
        var cam = AddCamera("cam");
        cam.FarClip = 100f;
        AddBox("ahead", new Vector3(0, 0, 10));
        AddBox("behind", new Vector3(0, 0, -10));
        // The half width of the view grows by about 1.026 for each unit of depth, so at depth 10
        // it is 10.26, far short of this box.
        AddBox("far left", new Vector3(-60, 0, 10));
        AddBox("beyond far plane", new Vector3(0, 0, 120));
        AddBox("straddling the edge", new Vector3(-5.6f, 0, 5)); // the edge at depth 5 is 5.13 left; the box reaches to 5.1

        host.Step();

        // Opaque meshes nearest first.
        Assert.Equal(new[] { "straddling the edge", "ahead" }, DrawnMeshes());
    }

    [Fact]
    public void Lower_quality_draws_less_far_and_fog_hides_what_it_would_fade_out()
    {
        // Far past the box at 400, so that fog or quality, and not this clip distance, is what
        // drops a box.
        AddCamera("cam").FarClip = 1000f;
        AddBox("near", new Vector3(0, 0, 20));
        AddBox("mid", new Vector3(0, 0, 100));
        AddBox("far", new Vector3(0, 0, 400));
        var clear = new Material(Color.White) { Fogged = false };
        AddBox("far but not fogged", new Vector3(0, 0, 400), clear);
        var light = world.CreateObject("sun").AddComponent<DirectionalLight>();
        light.FogDensity = 0.01f; // fades out by about 200 units

        world.App.QualityLevel = 2;
        host.Step();
        Assert.Equal(new[] { "near", "mid", "far but not fogged" }, DrawnMeshes());

        recorder.Clear();
        world.App.QualityLevel = 0;
        host.Step();
        // The lowest quality cuts by distance, fogged or not, so the box at 100 goes and so does
        // the unfogged one at 400.
        Assert.Equal(new[] { "near" }, DrawnMeshes());
        Assert.True(recorder.Views[0].FarClip < 1000f);
    }

    [Fact]
    public void Blended_surfaces_come_after_opaque_ones_farthest_first()
    {
        AddCamera("cam");
        // An alpha below one makes a surface blended without the flag; the flag box further down
        // has an opaque colour and is blended by the flag alone.
        var glass = new Material(new Color(1, 1, 1, 0.5f));
        AddBox("glass near", new Vector3(0, 0, 4), glass);
        AddBox("solid", new Vector3(0, 0, 20));
        AddBox("glass far", new Vector3(0, 0, 12), glass);
        AddBox("glass flag", new Vector3(0, 0, 8), new Material(Color.White) { AlphaBlend = true });

        host.Step();

        Assert.Equal(new[] { "solid", "glass far", "glass flag", "glass near" }, DrawnMeshes());
    }

    [Fact]
    public void Destroyed_renderers_and_cameras_stop_drawing()
    {
        var cam = AddCamera("cam");
        var box = AddBox("box", new Vector3(0, 0, 5));
        host.Step();
        Assert.Single(DrawnMeshes());

        box.Object.Destroy();
        recorder.Clear();
        host.Step();
        // The frame right after Destroy is not judged; the one after it is.
        recorder.Clear();
        host.Step();
        Assert.Empty(DrawnMeshes());

        cam.Object.Destroy();
        host.Step();
        recorder.Clear();
        host.Step();
        Assert.Empty(recorder.Views);
    }

    [Fact]
    public void Renderers_that_come_and_go_keep_the_order_they_joined_in()
    {
        AddCamera("cam");
        // All at one depth, so the drawing order is the order the renderers joined in.
        var boxes = Enumerable.Range(0, 12).Select(i => AddBox($"b{i}", new Vector3(i - 6f, 0, 30))).ToList();
        host.Step();
        // Leaves 1, 2, 5, 6 and 9, with gaps at the front, in the middle and at the end. Box 5
        // goes later, between the two late ones, so that leaving and joining are mixed.
        foreach (int i in new[] { 0, 3, 4, 7, 8, 10, 11 }) boxes[i].Object.Destroy();
        host.Step();
        AddBox("late1", new Vector3(-1.5f, 1, 30));
        boxes[5].Object.Destroy();
        AddBox("late2", new Vector3(1.5f, 1, 30));
        recorder.Clear();
        host.Step();
        recorder.Clear();
        host.Step();

        Assert.Equal(new[] { "b1", "b2", "b6", "b9", "late1", "late2" }, DrawnMeshes());
    }

    [Fact]
    public void Debug_lines_show_in_the_main_view_and_last_their_duration()
    {
        AddCamera("overlay", depth: 2f).Object.Tag = "Untagged";
        AddCamera("cam").Object.Tag = Camera.MainTag;
        DebugDraw.Line(world, Vector3.Zero, Vector3.One, Color.Red);
        // At 1/60 s a frame, 0.05 s is about three frames. The red line is given no duration and
        // lasts one frame.
        DebugDraw.Line(world, Vector3.Zero, Vector3.UnitX, Color.Green, duration: 0.05f);

        host.Step();
        Assert.Equal(new[] { "begin", "line", "line", "end", "begin", "end" }, recorder.Calls);
        Assert.Equal(Vector3.Zero, recorder.Views[0].Position);

        recorder.Clear();
        host.Step();   // 1/60 s in: the timed line is still there
        Assert.Equal(new[] { "begin", "line", "end", "begin", "end" }, recorder.Calls);

        // Five frames, about 0.083 s, have passed after these, so the timed line has run out.
        host.Frames(3);
        recorder.Clear();
        host.Step();
        Assert.Equal(new[] { "begin", "end", "begin", "end" }, recorder.Calls);
    }

    [Fact]
    public void Without_a_renderer_or_camera_debug_lines_do_not_pile_up()
    {
        var headless = new World();
        var run = new HeadlessHost(headless);
        for (int i = 0; i < 10; i++)
        {
            DebugDraw.Line(headless, Vector3.Zero, Vector3.One, Color.Red);
            // With nothing to draw to, the frame itself has to drop the line; if it did not, ten
            // would be pending at the end.
            run.Step();
        }
        Assert.Equal(0, RenderSystem.Of(headless).Debug.PendingCount);
        Assert.Equal(0, RenderSystem.Of(headless).CamerasDrawn);
    }

    [Fact]
    public void Main_camera_is_the_tagged_one_else_the_lowest_depth()
    {
        var a = AddCamera("a", depth: 3f);
        var b = AddCamera("b", depth: 1f);
        Assert.Same(b, Camera.Main(world));

        // The tag beats the lower depth of b; once a is disabled, the choice falls back to depth.
        a.Object.Tag = Camera.MainTag;
        Assert.Same(a, Camera.Main(world));

        a.Enabled = false;
        Assert.Same(b, Camera.Main(world));
        b.Object.SetActive(false);
        Assert.Null(Camera.Main(world));
    }

    [Fact]
    public void Lighting_comes_from_the_first_shining_light_with_quality_fog()
    {
        var system = RenderSystem.Of(world);
        Assert.Equal(SceneLighting.Unlit, system.CurrentLighting());

        var sun = world.CreateObject("sun");
        sun.Transform.EulerAngles = new Vector3(90, 0, 0); // straight down
        var light = sun.AddComponent<DirectionalLight>();
        light.Intensity = 0.5f;
        light.Color = Color.White;
        light.FogDensity = 0.02f;
        world.App.QualityLevel = 0;

        var lit = system.CurrentLighting();
        Assert.True(Vector3.Distance(-Vector3.UnitY, lit.LightDirection) < 1e-4f);
        // Intensity is already multiplied into the colour: white times 0.5.
        Assert.Equal(0.5f, lit.LightColor.R, 4);
        Assert.Equal(0.02f * QualitySettings.FogScale(0), lit.FogDensity, 5);

        light.Enabled = false;
        Assert.Equal(SceneLighting.Unlit, system.CurrentLighting());
    }

    private sealed class ViewOpenProbe : Behaviour
    {
        /// <summary>
        /// Has to be set before the first step, since OnAfterRender writes through it.
        /// </summary>
        public RecordingRenderer? Recorder { get; set; }

        protected internal override void OnAfterRender() => Recorder!.Calls.Add(Recorder.Open ? "after-render:open" : "after-render:closed");
    }
}
