using Skirmish.Engine.Core;
using Skirmish.Game.Settings;

namespace Skirmish.Game.Ads;

/// <summary>
/// The cross-promotion banner: its text and a second element follow a reference screen; its control opens the
/// promoted game's store page, after which the text stays hidden, also in later runs.
/// </summary>
public sealed class QuilletAdvertise : Behaviour
{
    /// <summary>The banner text has been dismissed for good.</summary>
    public bool disableText;

    /// <summary>The screen whose visibility the banner follows.</summary>
    public SceneObject? referenceObj;

    /// <summary>Entry 0: the banner text; entry 1: the banner's second element.</summary>
    public SceneObject?[] targetObj = new SceneObject?[2];

    protected override void OnFirstFrame()
    {
        if (World.Prefs.GetInt(ProfileKeys.DisableText) == 1) Dismiss();
    }

    /// <summary>Opens the promoted game's store page and hides the text for good.</summary>
    public void OpenQuilletDownload()
    {
        World.Prefs.SetInt(ProfileKeys.DisableText, 1);
        World.App.OpenUrl(AdvertSettings.StoreLink(AdvertSettings.Current.PromotedPackageId));
        Dismiss();
    }

    /// <summary>Hides the text when it shows, shows it otherwise.</summary>
    public void SwitchTextOnOff()
    {
        var text = targetObj[0];
        if (text == null) return;
        text.SetActive(!text.ActiveInHierarchy);
    }

    protected override void OnFrame()
    {
        var text = targetObj[0];
        if (disableText && (text == null || !text.ActiveInHierarchy)) return;
        bool show = referenceObj != null && referenceObj.ActiveInHierarchy;
        text?.SetActive(show);
        targetObj[1]?.SetActive(show);
    }

    private void Dismiss()
    {
        targetObj[0]?.SetActive(false);
        disableText = true;
    }
}
