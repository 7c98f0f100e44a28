using System.Numerics;

namespace Skirmish.Rules.Maps;

/// <summary>
/// A marked point of a map on the ground: a spawn point, a waypoint or an ammunition point. Yaw is the way it faces
/// (degrees about the vertical, 0 along +Z): a soldier spawning there looks that way.
/// </summary>
public sealed record MapPoint(string Name, MapPointKind Kind, Vector3 Position, float Yaw = 0f) : MapElement(Name);
