using Skirmish.Engine.Core;

namespace Skirmish.Game;

/// <summary>The way back to the menu: the persistent root goes and the menu scene loads, which brings a fresh one.</summary>
public static class BackToMenu
{
    /// <summary>Destroys the "Setting" root and loads the menu; showAd asks for a full-screen advert on the way.</summary>
    public static void LoadMenu(World world, bool showAd)
    {
        var root = world.Find(ObjectNames.Setting);
        if (root != null) world.Destroy(root);
        world.LoadScene(0);
    }
}
