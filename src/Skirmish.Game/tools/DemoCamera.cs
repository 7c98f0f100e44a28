using System.Numerics;
using Skirmish.Engine.Core;

namespace Skirmish.Game;

/// <summary>The menu camera that films the bot battle and draws the developer lines.</summary>
public sealed class DemoCamera : Behaviour
{
    /// <summary>Queued debug lines: start, end, colour (r, g, b as x, y, z).</summary>
    public readonly List<Vector3[]> verts = new();

    /// <summary>The demo camera of a world, or null.</summary>
    public static DemoCamera? Current(World world) => world.FindFirst<DemoCamera>();

    /// <summary>Queues one line for the next drawing pass.</summary>
    public void AddLine(Vector3 start, Vector3 end, Vector3 rgb) => verts.Add(new[] { start, end, rgb });
}
