using Skirmish.Engine.Core;
using Skirmish.Game.Match;

namespace Skirmish.Game.Ads;

/// <summary>Sends the player back to the menu, with an advert, where "Please update the application" shows.</summary>
public sealed class UpdateAlert : Behaviour
{
    protected override void OnFirstFrame()
    {
        MainMenu.showUpdateAlert = true;
        var back = Object.GetComponent<BackToMenu>();
        if (back != null) back.LoadMenu(true);
        else BackToMenu.LoadMenu(World, true);
    }
}
