using System.Numerics;
using Skirmish.Engine.Audio;
using Skirmish.Engine.Core;
using Skirmish.Engine.Math;
using Skirmish.Engine.Rendering;
using Skirmish.Engine.UI;
using Skirmish.Game.Content.Props;
using Skirmish.Game.Controls;
using Skirmish.Game.Weapons;

namespace Skirmish.Game.Content.Hud;

/// <summary>The templates of a match's props: the grenade with its explosion, the grenade and ammunition box markers, the layout editor.</summary>
public static class HudTemplates
{
    public const string Grenade = "Grenade";
    public const string GrenadeMarker = "GrenadeMarker";
    public const string AmmoBoxMarker = "AmmoBoxMarker";
    public const string Explosion = "GrenadeExplosion";

    /// <summary>The grenade model's scale: its collider (radius 3, height 11) is given in these units.</summary>
    public const float GrenadeScale = 0.02f;

    public static void Register(World world)
    {
        world.Templates.Register(Grenade, BuildGrenade);
        world.Templates.Register(Explosion, BuildExplosion);
        world.Templates.Register(GrenadeMarker, w => Icon(w, GrenadeMarker, "!", new Vector2(30f, 30f), new Color(1f, 0.3f, 0.1f, 0.85f), HudTextures.Disc));
        world.Templates.Register(AmmoBoxMarker, w => Icon(w, AmmoBoxMarker, "AMMO", new Vector2(60f, 24f), new Color(0.25f, 0.55f, 0.25f, 0.8f), null));
        world.Templates.Register(LayoutEditor.TemplateName, LayoutEditorScreen.Build);
    }

    private static SceneObject BuildGrenade(World world)
    {
        var root = new SceneObject(world, Grenade) { Tag = Tags.Grenade };
        root.Transform.LocalScale = new Vector3(GrenadeScale);
        var olive = GrenadeOlive;
        var metal = GrenadeMetal;
        var body = new SceneObject(world, "body", root);
        body.Transform.LocalPosition = new Vector3(0f, 0f, 3.6f);
        body.Transform.LocalScale = new Vector3(6f, 6f, 9f);
        MeshRenderer.Add(body, Meshes.Sphere, olive);
        var cap = new SceneObject(world, "cap", root);
        cap.Transform.LocalPosition = new Vector3(0f, 0f, 8.6f);
        cap.Transform.LocalRotation = Rotation.FromEuler(90f, 0f, 0f);
        cap.Transform.LocalScale = new Vector3(3f, 2.5f, 3f);
        MeshRenderer.Add(cap, Meshes.Cylinder, metal);
        var lever = new SceneObject(world, "lever", root);
        lever.Transform.LocalPosition = new Vector3(0f, 2.4f, 5f);
        lever.Transform.LocalScale = new Vector3(1f, 0.6f, 6f);
        MeshRenderer.Add(lever, Meshes.Cube, metal);

        var grenade = root.AddComponent<Grenade>();
        grenade.grenadeMarker = GrenadeMarker;
        return root;
    }

    // Every grenade is painted alike: one pair of materials serves them all.
    private static readonly Material GrenadeOlive = new(new Color(0.28f, 0.33f, 0.2f));
    private static readonly Material GrenadeMetal = new(Palette.Steel);

    // The blast a grenade leaves behind, taken from the world's explosion pool when it goes off.
    private static SceneObject BuildExplosion(World world)
    {
        var fx = new SceneObject(world, "explosion");
        fx.AddComponent<Explosion>();
        var audio = fx.AddComponent<AudioSource>();
        audio.Spatial = true;
        audio.MaxDistance = 120f;
        fx.SetActive(false);
        return fx;
    }

    // A marker: a picture with a word over it, both stretched so they follow the size the marker manager gives.
    private static SceneObject Icon(World world, string name, string word, Vector2 size, Color color, Texture? texture)
    {
        var root = new SceneObject(world, name);
        var rt = root.AddComponent<WidgetTransform>();
        rt.SizeDelta = size;
        var img = root.AddComponent<ImageWidget>();
        img.Color = color;
        img.Texture = texture;
        img.TakesPointer = false;
        var text = UiFactory.FillText(root, "word", word, size.Y * 0.6f, TextAlign.MiddleCenter, Color.White);
        text.TakesPointer = false;
        root.AddComponent<MarkerTextFit>().text = text;
        return root;
    }
}

/// <summary>Keeps a marker's word in proportion to the marker's height as the marker manager resizes it.</summary>
public sealed class MarkerTextFit : Behaviour
{
    public TextWidget? text;

    protected override void OnAfterFrame()
    {
        var rt = Object.GetComponent<WidgetTransform>();
        if (text != null && rt != null) text.FontSize = MathF.Max(8f, rt.SizeDelta.Y * 0.6f);
    }
}

/// <summary>The explosion: a flash of fire that swells and fades, flying debris, the bang; then it hides until used again.</summary>
public sealed class Explosion : Behaviour
{
    public const float Life = 1.4f;
    private static readonly Color FireColour = new(1f, 0.55f, 0.15f, 0.9f);

    private float age;
    private SceneObject? ball;
    private Material? fire;
    private readonly List<(Transform bit, Vector3 velocity)> debris = new();
    private Vector3 start;

    protected override void OnEnabled()
    {
        age = 0f;
        if (ball != null)
        {
            // Used again: the fireball starts as a new one would.
            ball.Transform.LocalScale = Vector3.One;
            ball.SetActive(true);
        }
        else Build();
        fire!.Color = FireColour;
        // Low throws: every bit comes down within the explosion's life instead of vanishing in mid-air.
        var origin = Transform.Position;
        for (int i = 0; i < debris.Count; i++)
        {
            var r = World.Random;
            debris[i].bit.Position = origin;
            debris[i].bit.Object.SetActive(true);
            debris[i] = (debris[i].bit, new Vector3(r.Range(-1f, 1f) * 6f, r.Range(2.5f, 5.5f), r.Range(-1f, 1f) * 6f));
        }
        start = origin;
        Object.GetComponent<AudioSource>()?.PlayOneShot(HudSounds.Explosion, 1f);
    }

    /// <summary>Makes the fireball and the debris, once: when the pool keeps an explosion ready, or at its first blast.</summary>
    public void Build()
    {
        if (ball != null) return;
        fire ??= new Material(FireColour, lit: false) { AlphaBlend = true };
        ball = new SceneObject(World, "fireball", Object);
        MeshRenderer.Add(ball, Meshes.Sphere, fire);
        var dark = new Material(new Color(0.15f, 0.13f, 0.1f));
        for (int i = 0; i < 10; i++)
        {
            var bit = new SceneObject(World, "debris" + i, Object);
            bit.Transform.LocalScale = new Vector3(0.12f);
            MeshRenderer.Add(bit, Meshes.Cube, dark);
            debris.Add((bit.Transform, Vector3.Zero));
        }
    }

    protected override void OnFrame()
    {
        float dt = World.Time.DeltaTime;
        age += dt;
        if (age >= Life)
        {
            Object.SetActive(false);
            return;
        }
        float k = age / 0.35f;
        if (ball != null)
        {
            ball.Transform.LocalScale = new Vector3(0.3f + 4.2f * MathF.Min(1f, k));
            if (fire != null) fire.Color = fire.Color with { A = MathF.Max(0f, 0.9f * (1f - age / 0.6f)) };
            if (age > 0.6f && ball.ActiveSelf) ball.SetActive(false);
        }
        for (int i = 0; i < debris.Count; i++)
        {
            var (bit, v) = debris[i];
            if (!bit.Object.ActiveSelf) continue;
            v.Y -= 9.8f * dt;
            debris[i] = (bit, v);
            bit.Position += v * dt;
            // Back down at the height it started from: it has landed.
            if (v.Y < 0f && bit.Position.Y <= start.Y) bit.Object.SetActive(false);
        }
    }
}
