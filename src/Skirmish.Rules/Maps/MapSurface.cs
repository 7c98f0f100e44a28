namespace Skirmish.Rules.Maps;

/// <summary>What a block of a map is made of; the game gives each its colour.</summary>
public enum MapSurface
{
    Concrete,
    DarkConcrete,
    Asphalt,
    Dirt,
    Sand,
    Brick,
    Plaster,
    Roof,
    Wood,
    ContainerRed,
    ContainerBlue,
    ContainerGreen,
    ContainerYellow,
    Steel,
    Scaffold,
}
