using System.Numerics;

namespace Skirmish.Rules.Maps;

/// <summary>A concrete ramp of a length, rising from its low edge along +Z of its yaw (degrees) by rise.</summary>
public sealed record MapRamp(string Name, Vector3 LowEdge, float Yaw, float Length, float Rise, float Width, MapSurface Surface)
    : MapElement(Name)
{
    /// <summary>The tilted slab the ramp is: 0.3 thick and as long as the ramp, its top running from the low edge to rise above the far end.</summary>
    public MapBlock ToBlock()
    {
        float run = MathF.Sqrt(MathF.Max(0.01f, Length * Length - Rise * Rise));
        float pitch = -MathF.Atan2(Rise, run) * MapBlock.Rad2Deg;
        var dir = Vector3.Transform(Vector3.UnitZ, Quaternion.CreateFromAxisAngle(Vector3.UnitY, Yaw * MapBlock.Deg2Rad));
        Vector3 center = LowEdge + dir * (run / 2f) + new Vector3(0, Rise / 2f - 0.15f, 0);
        return new MapBlock(Name, center, new Vector3(Width, 0.3f, Length), Surface, Concrete: true, Yaw, pitch);
    }

    public override IReadOnlyList<MapBlock> Blocks() => [ToBlock()];
}
