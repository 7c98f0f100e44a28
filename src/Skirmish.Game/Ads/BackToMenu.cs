using Skirmish.Engine.Core;
using Skirmish.Game.Settings;

namespace Skirmish.Game.Ads;

/// <summary>The way back to the menu: the persistent root goes and the menu scene loads, which brings a fresh one.</summary>
public sealed class BackToMenu : Behaviour
{
    /// <summary>Leaves the online game first (the online layer sets it; offline there is nothing to leave).</summary>
    public static Action<World>? leaveOnlineGame;

    /// <summary>Goes back to the menu from this component's world, with or without an advert.</summary>
    public void LoadMenu(bool showAd) => LoadMenu(World, showAd);

    /// <summary>Destroys the "Setting" root and loads the menu; showAd asks the advert manager for an advert on the way.</summary>
    public static void LoadMenu(World world, bool showAd)
    {
        leaveOnlineGame?.Invoke(world);
        var root = world.Find(ObjectNames.Setting);
        if (root != null) world.Destroy(root);
        Log.Info("<color=red>here</color>");
        if (showAd) NewAdvertManager.Find(world)?.Show();
        world.LoadScene(0);
    }
}
