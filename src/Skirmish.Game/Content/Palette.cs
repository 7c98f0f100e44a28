/*
 * Holds the fixed colours that maps, props and soldiers are painted with, and picks between them
 * at run time. Of turns a map surface into one of the fields through a switch and throws for a
 * value without an arm, so a new surface needs both a colour and an arm. The fields are set once
 * when the type loads, while the two team colours read the colour-blind setting at each access.
 */
using Skirmish.Engine.Rendering;
using Skirmish.Game.Settings;
using Skirmish.Rules.Maps;

namespace Skirmish.Game.Content;

/// <summary>The colours of the maps and soldiers.</summary>
public static class Palette
{
    /// <summary>
    /// Red, green and blue run from 0 to 1.
    /// </summary>
    public static readonly Color Concrete = new(0.55f, 0.55f, 0.53f);
    /// <summary>
    /// About three quarters of Concrete's brightness (0.42 against 0.55), with the same
    /// near-neutral grey.
    /// </summary>
    public static readonly Color DarkConcrete = new(0.42f, 0.42f, 0.41f);
    public static readonly Color Asphalt = new(0.28f, 0.29f, 0.31f);
    public static readonly Color Grass = new(0.33f, 0.48f, 0.25f);
    public static readonly Color Dirt = new(0.52f, 0.43f, 0.31f);
    public static readonly Color Sand = new(0.72f, 0.65f, 0.5f);
    public static readonly Color Brick = new(0.62f, 0.33f, 0.26f);
    public static readonly Color Plaster = new(0.85f, 0.8f, 0.7f);
    public static readonly Color Roof = new(0.4f, 0.22f, 0.18f);
    public static readonly Color Wood = new(0.6f, 0.45f, 0.28f);
    public static readonly Color ContainerRed = new(0.66f, 0.2f, 0.16f);
    public static readonly Color ContainerBlue = new(0.18f, 0.34f, 0.56f);
    public static readonly Color ContainerGreen = new(0.24f, 0.45f, 0.3f);
    /// <summary>
    /// Close to the colour-blind TeamBlue (0.9, 0.75, 0.1), so brightening it makes those soldiers
    /// harder to tell from a container.
    /// </summary>
    public static readonly Color ContainerYellow = new(0.8f, 0.63f, 0.18f);
    /// <summary>
    /// Also paints the grenade's cap and lever through a material shared by all grenades, so a
    /// change here reaches beyond map surfaces.
    /// </summary>
    public static readonly Color Steel = new(0.5f, 0.53f, 0.58f);
    public static readonly Color Scaffold = new(0.85f, 0.55f, 0.12f);

    /// <summary>The colour of a map surface.</summary>
    public static Color Of(MapSurface surface) => surface switch
    {
        MapSurface.Concrete => Concrete,
        MapSurface.DarkConcrete => DarkConcrete,
        MapSurface.Asphalt => Asphalt,
        MapSurface.Dirt => Dirt,
        MapSurface.Sand => Sand,
        MapSurface.Brick => Brick,
        MapSurface.Plaster => Plaster,
        MapSurface.Roof => Roof,
        MapSurface.Wood => Wood,
        MapSurface.ContainerRed => ContainerRed,
        MapSurface.ContainerBlue => ContainerBlue,
        MapSurface.ContainerGreen => ContainerGreen,
        MapSurface.ContainerYellow => ContainerYellow,
        MapSurface.Steel => Steel,
        MapSurface.Scaffold => Scaffold,
        _ => throw new ArgumentOutOfRangeException(nameof(surface), surface, "no colour for this surface"),
    };

    /// <summary>The player's side: blue, or yellow in the colour-blind palette (soldiers made from then on).</summary>
    public static Color TeamBlue => DesktopSettings.colourBlindTeams ? new(0.9f, 0.75f, 0.1f) : new(0.2f, 0.45f, 0.85f);

    /// <summary>The enemy side: orange-red, or magenta in the colour-blind palette.</summary>
    public static Color TeamOrange => DesktopSettings.colourBlindTeams ? new(0.85f, 0.2f, 0.7f) : new(0.9f, 0.35f, 0.15f);

    public static readonly Color Skin = new(0.85f, 0.68f, 0.55f);
    /// <summary>
    /// The first-person gloves use this too, beside sleeves in TeamBlue.
    /// </summary>
    public static readonly Color Gear = new(0.22f, 0.24f, 0.2f);
    public static readonly Color Gun = new(0.12f, 0.12f, 0.13f);
}
