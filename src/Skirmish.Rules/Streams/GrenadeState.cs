using Skirmish.Net.Client;

namespace Skirmish.Rules.Streams;

/// <summary>The layout of a thrown grenade's state stream: its pose alone.</summary>
public static class GrenadeState
{
    /// <summary>The pose's fields: position (3), rotation (4).</summary>
    public static readonly StreamField[] Fields = StreamCodec.Pose;
}
