using System.Numerics;
using Skirmish.Engine.Audio;
using Skirmish.Engine.Core;
using Skirmish.Engine.Rendering;

namespace Skirmish.Game.Content.Props;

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
