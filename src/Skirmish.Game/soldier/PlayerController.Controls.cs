using System.Collections;

namespace Skirmish.Game;

// The local player's first-person controls, recoil, weapon switching and scoreboard. In the bot battle the local
// player stands still: these steps arrive with the playable match.
public sealed partial class PlayerController
{
    private void BindHudButtons() { }

    private void FpsControll() { }

    private void FpsUpdate() { }

    private void RecoilAndSway() { }

    private void StartOfflineScoreboard() { }

    /// <summary>Switches the first-person weapon; −1 redraws the weapon in hand.</summary>
    private IEnumerator SwitchFpsEquipment(int newEquipId)
    {
        yield break;
    }
}
