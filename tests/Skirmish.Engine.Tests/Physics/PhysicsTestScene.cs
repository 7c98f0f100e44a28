/*
 * Gives a physics test a world of its own, stepped through Host and queried through Physics, so
 * two scenes can be compared side by side.
 */
using System.Numerics;
using Skirmish.Engine.Core;
using Skirmish.Engine.Hosting;
using Skirmish.Engine.Physics;

namespace Skirmish.Engine.Tests.Physics;

// A world with a headless host and helpers to drop boxes into it.
internal sealed class PhysicsTestScene
{
    public PhysicsTestScene(int seed = 1)
    {
        World = new World(seed);
        Host = new HeadlessHost(World);
        Physics = PhysicsWorld.Of(World);
    }

    public World World { get; }
    public HeadlessHost Host { get; }
    public PhysicsWorld Physics { get; }

    /// <summary>
    /// No RigidBody is added, so the box is a bare collider that stays where its object is.
    /// </summary>
    public BoxCollider Box(string name, Vector3 center, Vector3 size, int layer = 0, string tag = SceneObject.Untagged)
    {
        var o = World.CreateObject(name, center);
        o.Layer = layer;
        o.Tag = tag;
        var b = o.AddComponent<BoxCollider>();
        b.Size = size;
        return b;
    }

    /// <summary>
    /// The slab is 1 thick, so its centre sits 0.5 under top: top = 0 puts it at y = -0.5.
    /// </summary>
    public BoxCollider Floor(float top = 0f, float size = 40f) =>
        Box("Floor", new Vector3(0f, top - 0.5f, 0f), new Vector3(size, 1f, size));
}
