using System.Collections;
using System.Numerics;

namespace Skirmish.Game;

// Placeholder until the bots' navigation arrives; replaced by PlayerController.Bot.cs.
public sealed partial class PlayerController
{
    private int myNumber = 0;

    private IEnumerator OfflineAiInitialize() { yield break; }

    private IEnumerator OfflineRespawn(Vector3 forceVector) { yield break; }

    private IEnumerator BotReload() { yield break; }
}
