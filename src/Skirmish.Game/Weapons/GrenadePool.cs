using System.Numerics;
using Skirmish.Engine.Core;
using Skirmish.Engine.Physics;

namespace Skirmish.Game.Weapons;

/// <summary>
/// The grenades a world's soldiers throw on this device, kept and thrown again: a grenade is built once, with its
/// collider, body and marker, and goes back here when it has gone off instead of being destroyed. Online grenades,
/// made on every device of the room, are not kept.
/// </summary>
public sealed class GrenadePool : WorldSystem
{
    /// <summary>The collider of a thrown grenade, in the grenade model's units (it is scaled with the model).</summary>
    public const float ColliderRadius = 3f, ColliderHeight = 11f, ColliderCenterZ = 3.6f;

    private readonly List<Grenade> idle = new();
    private readonly List<Grenade> goneOff = new();

    /// <summary>The pool of a world, added the first time it is asked for.</summary>
    public static GrenadePool Of(World world) => world.GetOrAddSystem(() => new GrenadePool());

    /// <summary>Grenades waiting to be thrown again (for tests).</summary>
    public int IdleCount => idle.Count;

    /// <summary>
    /// A grenade of the template at a world point, upright, active and ready to fly: its body is new in the physics
    /// world, as a freshly built grenade's would be.
    /// </summary>
    public SceneObject Take(string template, Vector3 position)
    {
        // A scene load takes the kept ones with it.
        idle.RemoveAll(static g => g.IsDestroyed);
        for (int i = idle.Count - 1; i >= 0; i--)
        {
            var g = idle[i];
            if (!g.IsTemplate(template)) continue;
            idle.RemoveAt(i);
            var obj = g.Object;
            obj.Transform.SetPositionAndRotation(position, Quaternion.Identity);
            g.isThrower = true;
            obj.SetActive(true);
            g.BeginFlight();
            return obj;
        }
        return Build(template, position);
    }

    /// <summary>
    /// Builds a grenade of the template to wait here, marker and all, so that a soldier's first throw builds nothing in
    /// the middle of a match. A soldier has one grenade in the air at most: one kept for each fills the pool for good.
    /// </summary>
    public void Reserve(string template)
    {
        if (!World.Templates.Contains(template)) return;
        var go = World.Instantiate(template);
        go.SetActive(false);
        if (go.GetComponent<Grenade>() is not { } g) return;
        g.pool = this;
        g.MakeMarker();
        AddFlight(go);
        // Its library body and shapes too, made now as they would be at the first throw.
        go.GetComponent<CapsuleCollider>()?.PrepareShapes();
        go.GetComponent<RigidBody>()?.PrepareBody();
        idle.Add(g);
        // Every kept grenade may be in the air, and go off, in the same frame: room for all of them in the lists
        // they pass through, made now rather than by the first crowded frame.
        kept++;
        goneOff.EnsureCapacity(kept);
        g.ReserveMarkerRoom(kept);
    }

    private int kept;

    // The first throw of the template with nothing kept: built as every grenade once was, collider first, then the body.
    private SceneObject Build(string template, Vector3 position)
    {
        var go = World.Instantiate(template, position, Quaternion.Identity);
        var script = go.GetComponent<Grenade>();
        if (script != null)
        {
            script.isThrower = true;
            script.pool = this;
        }
        AddFlight(go);
        return go;
    }

    /// <summary>Gives a thrown grenade its collider and a body that tunnels through nothing.</summary>
    public static void AddFlight(SceneObject go)
    {
        var capsule = go.AddComponent<CapsuleCollider>();
        capsule.Direction = CapsuleAxis.Z;
        capsule.Radius = ColliderRadius;
        capsule.Height = ColliderHeight;
        capsule.Center = new Vector3(0f, 0f, ColliderCenterZ);
        var body = go.AddComponent<RigidBody>();
        body.ContinuousDetection = true;
    }

    /// <summary>
    /// Takes a grenade back once it has gone off. It stays in the world, body and all, until the end of the frame, as
    /// a destroyed one would: a shot later in the frame can still strike it.
    /// </summary>
    internal void Give(Grenade g) => goneOff.Add(g);

    /// <inheritdoc/>
    protected override void OnEndFrame()
    {
        if (goneOff.Count == 0) return;
        for (int i = 0; i < goneOff.Count; i++)
        {
            var g = goneOff[i];
            if (g.IsDestroyed) continue;
            g.Object.SetActive(false);
            idle.Add(g);
        }
        goneOff.Clear();
    }
}
