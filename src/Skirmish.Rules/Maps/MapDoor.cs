namespace Skirmish.Rules.Maps;

/// <summary>A door gap in a wall: its middle at a distance along the wall from its start, and its width.</summary>
public readonly record struct MapDoor(float At, float Width);
