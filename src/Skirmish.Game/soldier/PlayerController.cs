using Skirmish.Engine.Core;

namespace Skirmish.Game;

/// <summary>Every soldier of a match: the local player, a remote player or a bot.</summary>
public sealed partial class PlayerController : Behaviour
{
    /// <summary>Offline role flag: true for the local player, false for bots.</summary>
    public bool isMine = true;

    /// <summary>Health; 100 at full, 101 marks the local player's respawn protection.</summary>
    public float hp = 100f;

    /// <summary>A bot's primary weapon row.</summary>
    public int botWep;

    /// <summary>Cartridges a bot has left before it reloads.</summary>
    public int botMag = 1;
}
