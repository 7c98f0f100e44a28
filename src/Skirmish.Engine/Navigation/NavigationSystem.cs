using System.Diagnostics;
using Skirmish.Engine.Core;
using Skirmish.Engine.Physics;

namespace Skirmish.Engine.Navigation;

/// <summary>
/// Holds the world's navigation mesh. The mesh is baked from the static level colliders when first needed after a
/// scene load (or at once with <see cref="Bake"/>). Get it with <see cref="Of"/>.
/// </summary>
public sealed class NavigationSystem : WorldSystem
{
    private NavMesh? mesh;

    /// <summary>The navigation of a world, created the first time it is asked for.</summary>
    public static NavigationSystem Of(World world) => world.GetOrAddSystem(() => new NavigationSystem());

    /// <summary>Settings for the next bake.</summary>
    public NavMeshSettings Settings { get; set; } = new();

    /// <summary>The current mesh, or null until one is baked.</summary>
    public NavMesh? Mesh => mesh;

    /// <summary>Seconds the last bake took (wall clock).</summary>
    public double LastBakeSeconds { get; private set; }

    /// <summary>Changes each time a new mesh is baked, so agents know to plan again.</summary>
    public int Generation { get; private set; }

    /// <summary>Bakes the mesh now from the static colliders of the world's physics.</summary>
    public NavMesh Bake()
    {
        var physics = PhysicsWorld.Of(World);
        var clock = Stopwatch.StartNew();
        mesh = NavMesh.Bake(physics.Colliders, Settings);
        LastBakeSeconds = clock.Elapsed.TotalSeconds;
        Generation++;
        Log.Info($"Navigation mesh baked: {mesh.WalkableCellCount} cells, {mesh.Links.Count} drop links, {LastBakeSeconds * 1000:F0} ms.");
        return mesh;
    }

    /// <summary>The current mesh, baked first if there is none.</summary>
    public NavMesh GetMesh() => mesh ?? Bake();

    /// <summary>Drops the mesh; the next use bakes a new one.</summary>
    public void Invalidate() => mesh = null;

    /// <inheritdoc/>
    protected internal override void OnSceneLoaded(int buildNumber) => Invalidate();
}
