using System.Numerics;
using Skirmish.Engine.Core;
using Skirmish.Engine.Rendering;

namespace Skirmish.Game.Content;

/// <summary>The hit and muzzle effects: a few flat-lit bits that fly out, fade and hide their object again.</summary>
public static class Effects
{
    public const string Blood = "BloodFx";
    public const string Sparks = "SparkFx";
    public const string TpsMuzzleFlash = "TpsMuzzleFlash";

    public static void Register(World world)
    {
        // Blood is a spray of small dark droplets: flat cubes of that colour read as red squares.
        world.Templates.Register(Blood, w => Build(w, Blood, new Color(0.45f, 0.02f, 0.02f), bits: 8, speed: 1.8f, life: 0.4f, size: BloodDropSize, gravity: 7f, Meshes.Sphere));
        world.Templates.Register(Sparks, w => Build(w, Sparks, new Color(1f, 0.85f, 0.4f), bits: 5, speed: 3f, life: 0.25f, size: 0.03f, gravity: 9f));
        world.Templates.Register(TpsMuzzleFlash, w => Build(w, TpsMuzzleFlash, new Color(1f, 0.8f, 0.3f), bits: 3, speed: 0.6f, life: 0.06f, size: 0.12f, gravity: 0f));
    }

    /// <summary>Size in units of one blood droplet as it leaves the wound.</summary>
    public const float BloodDropSize = 0.03f;

    private static SceneObject Build(World world, string name, Color color, int bits, float speed, float life, float size, float gravity, Mesh? shape = null)
    {
        var root = new SceneObject(world, name);
        var material = new Material(color, lit: false);
        var fx = root.AddComponent<OneShotEffect>();
        fx.life = life;
        fx.speed = speed;
        fx.gravity = gravity;
        fx.size = size;
        for (int i = 0; i < bits; i++)
        {
            var bit = new SceneObject(world, "bit" + i, root);
            bit.Transform.LocalScale = new Vector3(size);
            MeshRenderer.Add(bit, shape ?? Meshes.Cube, material);
        }
        fx.MakeRoomForBits();
        root.SetActive(false);
        return root;
    }
}

/// <summary>Plays once each time its object is activated: its child bits fly out along the object's forward, then it hides.</summary>
public sealed class OneShotEffect : Behaviour
{
    public float life = 0.3f, speed = 2f, gravity = 6f, size = 0.05f;
    private float age;
    private Vector3[] velocities = Array.Empty<Vector3>();

    // Made with the effect: a pooled effect is first played in the middle of a match.
    internal void MakeRoomForBits() => velocities = new Vector3[Transform.ChildCount];

    protected override void OnEnabled()
    {
        age = 0f;
        int n = Transform.ChildCount;
        if (velocities.Length != n) velocities = new Vector3[n];
        var forward = Transform.Forward;
        for (int i = 0; i < n; i++)
        {
            var r = World.Random;
            var spread = new Vector3(r.Range(-1f, 1f), r.Range(-0.5f, 1f), r.Range(-1f, 1f));
            velocities[i] = (forward * 0.8f + spread * 0.6f) * speed;
            Transform.GetChild(i).LocalPosition = Vector3.Zero;
        }
    }

    protected override void OnFrame()
    {
        float dt = World.Time.DeltaTime;
        age += dt;
        if (age >= life)
        {
            Object.SetActive(false);
            return;
        }
        float shrink = 1f - age / life;
        for (int i = 0; i < velocities.Length && i < Transform.ChildCount; i++)
        {
            velocities[i].Y -= gravity * dt;
            var bit = Transform.GetChild(i);
            bit.Position += velocities[i] * dt;
            bit.LocalScale = Vector3.One * (size * (0.3f + 0.7f * shrink));
        }
    }
}
