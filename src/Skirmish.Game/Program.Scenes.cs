using Skirmish.Engine.Core;
using Skirmish.Game.Content.Dev;

namespace Skirmish.Game;

public static partial class Program
{
    /// <summary>The scene the game opens when --scene is not given.</summary>
    internal const string DefaultScene = PlaceholderScene.Name;

    /// <summary>The scenes --scene can name, each with its build number and builder. New scenes are added here.</summary>
    internal static readonly IReadOnlyList<SceneEntry> SceneTable = new[]
    {
        new SceneEntry(PlaceholderScene.Name, PlaceholderScene.BuildNumber, "renderer, input and sound check", PlaceholderScene.Build),
    };

    /// <summary>The scene of that name (exact, case-insensitive), or null.</summary>
    internal static SceneEntry? FindScene(string name) =>
        SceneTable.FirstOrDefault(s => string.Equals(s.Name, name, StringComparison.OrdinalIgnoreCase));

    /// <summary>A scene the command line can start in.</summary>
    internal sealed record SceneEntry(string Name, int BuildNumber, string Description, Action<World> Build);
}
