/*
 * Builds a small world for navigation tests, with a headless host to run it and the world's
 * navigation system masked to layer 10. Boxes, the floor among them, go on that layer, while
 * agents go on layer 8, which the mask leaves out.
 */
using System.Numerics;
using Skirmish.Engine.Core;
using Skirmish.Engine.Hosting;
using Skirmish.Engine.Navigation;
using Skirmish.Engine.Physics;

namespace Skirmish.Engine.Tests.Navigation;

// A small level of boxes on layer 10, and agents on it.
internal sealed class NavTestScene
{
    public NavTestScene()
    {
        World = new World(3);
        Host = new HeadlessHost(World);
        Nav = NavigationSystem.Of(World);
        Nav.Settings.LayerMask = 1 << 10;
        // Centre y = -0.5 and height 1 put the floor's top at y = 0.
        Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(30, 1, 30));
    }

    public World World { get; }
    public HeadlessHost Host { get; }
    public NavigationSystem Nav { get; }

    public BoxCollider Box(string name, Vector3 center, Vector3 size)
    {
        var o = World.CreateObject(name, center);
        o.Layer = 10;
        var b = o.AddComponent<BoxCollider>();
        b.Size = size;
        return b;
    }

    public NavAgent Agent(Vector3 at)
    {
        var o = World.CreateObject("bot", at);
        o.Layer = 8;
        var a = o.AddComponent<NavAgent>();
        a.Speed = 3f;
        a.Acceleration = 20f;
        a.AngularSpeed = 180f;
        a.Warp(at);
        return a;
    }
}
