using System.Numerics;
using Skirmish.Engine.Audio;
using Skirmish.Engine.Core;
using Skirmish.Engine.Math;
using Skirmish.Engine.Rendering;

namespace Skirmish.Game.Content.Dev;

/// <summary>
/// A small scene that proves the stack until the menu exists: a lit, fogged floor with boxes and the other built-in
/// shapes, a drifting camera, a text overlay, debug axes and a beep on Space. The red box stands at +X (it must
/// show on the right), the blue one at −X. A second camera draws a spinning box over the view in the lower right,
/// the way a weapon camera will: its own layer, a later depth, a depth-only clear.
/// </summary>
internal static class PlaceholderScene
{
    public const string Name = "placeholder";
    public const int BuildNumber = 99;

    public static readonly Color Sky = new(0.55f, 0.68f, 0.82f);

    /// <summary>The layer only the overlay camera draws.</summary>
    public const int OverlayLayer = 5;

    public static void Build(World world)
    {
        var camObj = world.CreateObject("Main Camera", new Vector3(0, 3.5f, -11f));
        camObj.Tag = Camera.MainTag;
        var cam = camObj.AddComponent<Camera>();
        cam.ClearColor = Sky;
        cam.FieldOfView = 60f;
        cam.CullingMask = ~(1 << OverlayLayer);
        camObj.AddComponent<PlaceholderCameraDrift>();
        camObj.AddComponent<AudioListener>();

        var sun = world.CreateObject("Sun");
        sun.Transform.EulerAngles = new Vector3(50f, -35f, 0f);
        var light = sun.AddComponent<DirectionalLight>();
        light.FogColor = Sky;
        light.FogDensity = 0.02f;

        var floorTexture = Checker(64, 8, new Color(0.42f, 0.45f, 0.40f), new Color(0.36f, 0.39f, 0.34f));
        Solid(world, "Floor", Mesh.Plane(120f, 120f, 1, 30f), new Material(Color.White) { Texture = floorTexture }, Vector3.Zero);

        var box = Mesh.Box(1.5f);
        Solid(world, "Red Box (+X)", box, new Material(new Color(0.85f, 0.2f, 0.18f)), new Vector3(3.5f, 0.75f, 1f));
        Solid(world, "Blue Box (-X)", box, new Material(new Color(0.2f, 0.4f, 0.9f)), new Vector3(-3.5f, 0.75f, 1f));
        Solid(world, "Pillar", Mesh.Box(new Vector3(1f, 4f, 1f)), new Material(new Color(0.75f, 0.74f, 0.7f)), new Vector3(0f, 2f, 6f));
        Solid(world, "Sphere", Mesh.Sphere(0.8f, 14, 20), new Material(new Color(0.3f, 0.75f, 0.35f)), new Vector3(-1.6f, 0.8f, 3f));
        Solid(world, "Capsule", Mesh.Capsule(0.4f, 1.8f), new Material(new Color(0.95f, 0.55f, 0.15f)), new Vector3(1.6f, 0.9f, 3f));
        Solid(world, "Cylinder", Mesh.Cylinder(0.5f, 1f), new Material(new Color(0.9f, 0.85f, 0.3f)), new Vector3(0f, 0.5f, 1.5f));
        var glass = new Material(new Color(0.6f, 0.85f, 1f, 0.4f)) { AlphaBlend = true };
        Solid(world, "Glass", Mesh.Box(new Vector3(2.5f, 1.2f, 0.2f)), glass, new Vector3(0f, 0.6f, -2f));

        // A row of crates into the fog, turned a little each, shows the distance fade.
        var crate = new Material(new Color(0.6f, 0.45f, 0.3f));
        for (int i = 0; i < 10; i++)
        {
            var o = Solid(world, $"Crate {i}", box, crate, new Vector3(i % 2 == 0 ? -6f : 6f, 0.75f, 8f + i * 7f));
            o.Transform.EulerAngles = new Vector3(0f, i * 17f, 0f);
        }
        // Small details only the best quality level draws.
        var pebble = Mesh.Box(0.25f);
        for (int i = 0; i < 12; i++)
        {
            var o = Solid(world, $"Pebble {i}", pebble, new Material(new Color(0.5f, 0.5f, 0.52f)), new Vector3(-5f + i, 0.125f, -4f));
            o.GetComponent<MeshRenderer>()!.MinQuality = 2;
        }

        // Far below the floor, so only its own camera could ever see it, and the main camera's mask leaves it out anyway.
        var overlayCamObj = world.CreateObject("Overlay Camera", new Vector3(0f, -100f, 0f));
        var overlayCam = overlayCamObj.AddComponent<Camera>();
        overlayCam.Depth = 1f;
        overlayCam.Clear = CameraClear.DepthOnly;
        overlayCam.CullingMask = 1 << OverlayLayer;
        overlayCam.FieldOfView = 40f;
        var spinner = Solid(world, "Overlay Box", Mesh.Box(0.35f), new Material(new Color(0.95f, 0.8f, 0.2f)), new Vector3(1.05f, -100.55f, 3f));
        spinner.Layer = OverlayLayer;
        spinner.Transform.EulerAngles = new Vector3(20f, 0f, 0f);
        spinner.AddComponent<PlaceholderSpinner>();

        var overlay = world.CreateObject("Overlay");
        overlay.AddComponent<PlaceholderOverlay>();
        var beep = overlay.AddComponent<AudioSource>();
        beep.Clip = Synth.Tone("beep", 660f, 0.15f, Waveform.Triangle, 0.4f);
    }

    private static SceneObject Solid(World world, string name, Mesh mesh, Material material, Vector3 position)
    {
        var o = world.CreateObject(name, position);
        MeshRenderer.Add(o, mesh, material);
        return o;
    }

    private static Texture Checker(int size, int cells, Color a, Color b)
    {
        var t = new Texture(size, size, a) { Smooth = false };
        int cell = size / cells;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                if ((x / cell + y / cell) % 2 == 1) t.SetPixel(x, y, b);
        t.MarkChanged();
        return t;
    }
}
