using System.Numerics;

namespace Skirmish.Rules.Maps;

/// <summary>A marked point of a map on the ground: a spawn point, a waypoint or an ammunition point.</summary>
public sealed record MapPoint(string Name, MapPointKind Kind, Vector3 Position) : MapElement(Name);
