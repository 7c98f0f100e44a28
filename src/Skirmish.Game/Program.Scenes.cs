using Skirmish.Engine.Core;
using Skirmish.Game.Content;
using Skirmish.Game.Content.Dev;
using Skirmish.Rules.Maps;

namespace Skirmish.Game;

public static partial class Program
{
    /// <summary>The scene the game opens when --scene is not given.</summary>
    internal const string DefaultScene = "menu";

    /// <summary>The scenes --scene can name, each with its build number and builder. New scenes are added here.</summary>
    internal static readonly IReadOnlyList<SceneEntry> SceneTable = new[]
    {
        new SceneEntry("menu", MenuScene.BuildNumber, "the main menu over the bot battle", MenuScene.Build),
        new SceneEntry("yard", MapPlans.Yard, "map 1, the container yard", w => MapScenes.Build(w, MapPlans.Yard)),
        new SceneEntry("town", MapPlans.Town, "map 2, the old town", w => MapScenes.Build(w, MapPlans.Town)),
        new SceneEntry("site", MapPlans.Site, "map 3, the building site", w => MapScenes.Build(w, MapPlans.Site)),
        new SceneEntry(PlaceholderScene.Name, PlaceholderScene.BuildNumber, "renderer, input and sound check", PlaceholderScene.Build),
        new SceneEntry(SoldierLineupScene.Name, SoldierLineupScene.BuildNumber, "soldiers of both sides, for checking the body and clips", SoldierLineupScene.Build),
        new SceneEntry("ui-demo", 98, "text with markup, buttons, an input field, a draggable panel, an animated figure", UiDemoScene.Build),
    };

    /// <summary>The scene of that name (exact, case-insensitive), or null.</summary>
    internal static SceneEntry? FindScene(string name) =>
        SceneTable.FirstOrDefault(s => string.Equals(s.Name, name, StringComparison.OrdinalIgnoreCase));

    /// <summary>A scene the command line can start in.</summary>
    internal sealed record SceneEntry(string Name, int BuildNumber, string Description, Action<World> Build);
}
