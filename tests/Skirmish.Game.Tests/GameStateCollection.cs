using Skirmish.Game;

namespace Skirmish.Game.Tests;

/// <summary>
/// Tests that touch the game's class-wide state run one at a time and start from a clean state. Tests outside the
/// collection (game processes, rules that only read the catalogue) touch none of it, so they run beside it.
/// </summary>
[CollectionDefinition(Name)]
public sealed class GameStateCollection
{
    public const string Name = "game state";
}

/// <summary>Base of tests in the game-state collection: resets every class-wide field before each test.</summary>
[Collection(GameStateCollection.Name)]
public abstract class GameStateTest
{
    protected GameStateTest() => GameStatics.ResetAll();
}
