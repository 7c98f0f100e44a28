using System.Numerics;

namespace Skirmish.Rules.Maps;

/// <summary>
/// A solid box of a map: its centre, full edge lengths, turned by yaw about the up axis and tilted by pitch about its
/// own right axis (degrees). Concrete blocks sound and mark as concrete when walked on or hit.
/// </summary>
public sealed record MapBlock(string Name, Vector3 Center, Vector3 Size, MapSurface Surface, bool Concrete = false, float Yaw = 0f, float Pitch = 0f)
    : MapElement(Name)
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    /// <summary>The box's rotation, normalised: bit for bit the rotation the game's block of this yaw and pitch holds.</summary>
    public Quaternion Rotation => Quaternion.Normalize(Quaternion.CreateFromYawPitchRoll(Yaw * Deg2Rad, Pitch * Deg2Rad, 0f));

    /// <summary>Half the edge lengths.</summary>
    public Vector3 HalfSize => Size / 2f;

    public override IReadOnlyList<MapBlock> Blocks() => [this];
}
