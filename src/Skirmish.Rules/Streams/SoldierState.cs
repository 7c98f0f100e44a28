using System.Numerics;
using Skirmish.Net.Client;

namespace Skirmish.Rules.Streams;

/// <summary>A soldier's streamed state as its values: where it is, where it looks, whether it fires, its health.</summary>
public readonly record struct SoldierStateValues(Vector3 Position, Quaternion Rotation, Vector2 ViewAngles, bool Firing, float Health);

/// <summary>
/// The layout of a soldier's state stream: its pose, then yaw and pitch, firing and health in half points. The owner
/// packs its soldier into these fields; every copy, and the room server, reads them back the same way.
/// </summary>
public static class SoldierState
{
    /// <summary>The fields in their compact widths: position (3), rotation (4), yaw, pitch, firing, health.</summary>
    public static readonly StreamField[] Fields = [.. StreamCodec.Pose, new(12), new(10), new(1, Held: true), new(10, Held: true)];

    private const int At = StreamCodec.PoseFields;

    /// <summary>The five values of a soldier's state in their compact fields.</summary>
    public static void Pack(Span<uint> f, Vector3 position, Quaternion rotation, Vector2 viewAngles, bool firing, float health)
    {
        StreamCodec.PackPose(position, rotation, f);
        f[At] = Quantize.Angle(viewAngles.X, 12);
        f[At + 1] = Quantize.Float(viewAngles.Y, -90f, 90f, 10);
        f[At + 2] = firing ? 1u : 0u;
        f[At + 3] = PackHealth(health);
    }

    /// <summary>The values a state's fields hold.</summary>
    public static SoldierStateValues Unpack(ReadOnlySpan<uint> f) => new(
        StreamCodec.UnpackPosition(f),
        StreamCodec.UnpackRotation(f),
        new Vector2(Quantize.Unangle(f[At], 12), Quantize.Unfloat(f[At + 1], -90f, 90f, 10)),
        f[At + 2] != 0,
        f[At + 3] / 2f - 256f);

    /// <summary>Health in half points from −256 to 255.5: exact for the 101 of protection and for whole and half hits.</summary>
    public static uint PackHealth(float health) =>
        float.IsFinite(health) ? (uint)Math.Clamp((int)MathF.Round((health + 256f) * 2f), 0, 1023) : 0u;
}
