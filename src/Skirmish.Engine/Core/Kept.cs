namespace Skirmish.Engine.Core;

/// <summary>Why look-ups by name hold in a trimmed or native build.</summary>
public static class Kept
{
    /// <summary>Why a look-up over a behaviour's type and its base types is safe when trimmed.</summary>
    public const string BehaviourMethods = "A native build keeps the engine's and the game's assemblies whole (the game's project roots them), so every behaviour keeps its methods.";
}
