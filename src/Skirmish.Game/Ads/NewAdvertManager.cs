using System.Collections;
using Skirmish.Engine.Core;
using Skirmish.Game.Settings;

namespace Skirmish.Game.Ads;

/// <summary>
/// Keeps one full-screen advert loaded for the whole run and shows it on request after a short delay, retrying with a
/// fresh load when nothing is loaded, and loading the next one as soon as one is closed. Lives on
/// "AdvertManager(Clone)", which survives scene loads.
/// </summary>
public sealed class NewAdvertManager : Behaviour
{
    /// <summary>The template of the manager's object.</summary>
    public const string TemplateName = "AdvertManager";

    /// <summary>The manager's object name, by which callers find it.</summary>
    public const string ObjectName = TemplateName + "(Clone)";

    public const float ShowDelay = 1f;
    public const float RetrySeconds = 5f;

    /// <summary>The advert currently requested or loaded.</summary>
    public InterstitialAd? interstitial;

    /// <summary>Application time (real seconds) when the delayed show last displayed an advert.</summary>
    public float lastShowUpTime = -9999f;

    /// <summary>The next placer asks for no advert: the match that just ended already had its one.</summary>
    public bool skipNextPlacerShow;

    /// <summary>Diagnostic trace, one line a step.</summary>
    public string adLog = "begin\n";

    /// <summary>The trace line of an advert that was due while a match was being played.</summary>
    public const string NotOverPlayLine = "Not shown over a match being played\n";

    // The time scale of the match held under an advert, restored when it closes (null: nothing held).
    private float? heldTimeScale;

    /// <summary>A match is being played: not the menu's battle, not the result screen.</summary>
    public static bool MatchIsLive => !Setting.isDemo && !Setting.isGameEnded;

    /// <summary>Registers the manager's template with a world.</summary>
    public static void Register(World world)
    {
        if (world.Templates.Contains(TemplateName)) return;
        world.Templates.Register(TemplateName, w =>
        {
            var o = new SceneObject(w, TemplateName);
            o.AddComponent<NewAdvertManager>();
            return o;
        });
    }

    /// <summary>The manager of a world, found by its object name, or null.</summary>
    public static NewAdvertManager? Find(World world) => world.Find(ObjectName)?.GetComponent<NewAdvertManager>();

    protected override void OnAttached() => World.KeepAcrossScenes(Object);

    // The application-start advert.
    protected override void OnFirstFrame() => StartRoutine(RetryShow());

    // A match that went live under an advert: offline its time stands still until the advert closes; online the
    // room plays on, so the advert goes.
    protected override void OnFrame()
    {
        bool covering = HouseAdvert.AnyShowing && MatchIsLive;
        if (covering && PauseMenu.StopsMatchTime)
        {
            if (heldTimeScale == null && World.Time.TimeScale > 0f)
            {
                heldTimeScale = World.Time.TimeScale;
                World.Time.TimeScale = 0f;
                adLog += "Match held under an advert\n";
            }
        }
        else if (covering) HouseAdvert.onScreen?.Close();
        if (!HouseAdvert.AnyShowing && heldTimeScale is float scale)
        {
            World.Time.TimeScale = scale;
            heldTimeScale = null;
        }
    }

    // Shows a loaded advert unless a match is being played.
    private bool ShowUnlessPlaying(InterstitialAd advert)
    {
        if (MatchIsLive)
        {
            adLog += NotOverPlayLine;
            return false;
        }
        advert.Show();
        return true;
    }

    private float Now => (float)World.Time.UnscaledTime;

    /// <summary>Creates a new advert for the configured unit, subscribes to its events and starts loading it.</summary>
    public void RequestInterstitial()
    {
        interstitial = new InterstitialAd(World, AdvertSettings.Current.UnitId);
        interstitial.Loaded += HandleAdLoaded;
        interstitial.FailedToLoad += HandleFailedToReceiveAd;
        interstitial.Opened += HandleAdOpened;
        interstitial.Closed += HandleAdClosed;
        interstitial.LeavingApplication += HandleAdLeavingApplication;
        interstitial.LoadAd(new AdRequest());
    }

    /// <summary>Shows an advert after a second, or after a fresh load when none is loaded by then.</summary>
    public void Show()
    {
        adLog += "Call Show\n";
        StartRoutine(DelayedShow());
    }

    private IEnumerator DelayedShow()
    {
        adLog += "Call DelayedShow\n";
        yield return Wait.RealSeconds(ShowDelay);
        if (interstitial != null && interstitial.IsLoaded())
        {
            if (ShowUnlessPlaying(interstitial)) lastShowUpTime = Now;
        }
        else StartRoutine(RetryShow());
    }

    private IEnumerator RetryShow()
    {
        adLog += "Call RetryShow\n";
        RequestInterstitial();
        var requested = interstitial!;
        float t0 = Now;
        // The retry waits for its own advert only: one requested later (after a close, or by another retry) is not
        // this retry's to show, or a single request could put up two adverts in a row.
        while (interstitial == requested && !requested.IsLoaded() && Now < t0 + RetrySeconds) yield return null;
        // Shown here, the 60-second rule of the placer is not restarted.
        if (interstitial == requested && requested.IsLoaded()) ShowUnlessPlaying(requested);
    }

    public void HandleAdLoaded() => adLog += "HandleAdLoaded event received\n";

    public void HandleFailedToReceiveAd(string message) => adLog += "HandleFailedToReceiveAd event received with message: " + message + "\n";

    public void HandleAdOpened() => adLog += "HandleAdOpened event received\n";

    public void HandleAdClosed()
    {
        adLog += "HandleAdClosed event received\n";
        if (interstitial == null) return;
        interstitial.Destroy();
        interstitial = null;
        RequestInterstitial();
    }

    public void HandleAdLeavingApplication() => adLog += "HandleAdLeavingApplication event received\n";
}
