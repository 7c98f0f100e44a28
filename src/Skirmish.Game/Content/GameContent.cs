using Skirmish.Engine.Core;

namespace Skirmish.Game.Content;

/// <summary>Registers every template of the game with a world (scenes are registered by the scene table).</summary>
public static class GameContent
{
    public static void RegisterTemplates(World world)
    {
        SoldierTemplate.Register(world);
        Markers.Register(world);
    }
}
