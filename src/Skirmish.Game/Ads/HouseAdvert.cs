using Skirmish.Engine.Core;

namespace Skirmish.Game.Ads;

/// <summary>
/// The house provider behind an <see cref="InterstitialAd"/>: counts the load time down in real seconds, then reports
/// loaded or failed; when shown, draws the card, counts down to its close control and follows its link.
/// </summary>
public sealed class HouseAdvert : Behaviour
{
    public const string NoWindowMessage = "No window to show an advert in";
    public const string NoFillMessage = "No fill: house adverts are set to fail";
    public const string AlreadyShowingMessage = "Another advert is on screen";

    private float loadLeft = -1f;
    private float closeLeft;
    private bool failing;
    private string failMessage = "";
    private AdvertCard? card;
    private int creative;

    /// <summary>The provider whose card is on screen, or null; the pointer is free while one is.</summary>
    public static HouseAdvert? onScreen;

    /// <summary>True while any advert card covers the screen.</summary>
    public static bool AnyShowing => onScreen != null && !onScreen.IsDestroyed && onScreen.IsShowing;

    /// <summary>The handle this provider serves.</summary>
    public InterstitialAd? Owner { get; set; }

    /// <summary>True once loaded and until shown.</summary>
    public bool IsLoaded { get; private set; }

    /// <summary>True while the card is on screen.</summary>
    public bool IsShowing => card != null;

    /// <summary>Seconds left before the close control appears.</summary>
    public float CloseCountdown => closeLeft;

    /// <summary>The card on screen, or null.</summary>
    public AdvertCard? Card => card;

    /// <summary>Starts a load that ends after the configured time.</summary>
    public void BeginLoad(AdvertSettings settings, int creativeNumber)
    {
        IsLoaded = false;
        creative = creativeNumber;
        loadLeft = settings.LoadSeconds;
        bool noWindow = World.Graphics.IsNull && !settings.ShowWithoutWindow;
        failing = settings.FailLoads || noWindow;
        failMessage = noWindow ? NoWindowMessage : NoFillMessage;
    }

    protected override void OnFrame()
    {
        float dt = World.Time.UnscaledDeltaTime;
        if (loadLeft >= 0f)
        {
            loadLeft -= dt;
            if (loadLeft < 0f)
            {
                if (failing) Owner?.RaiseFailed(failMessage);
                else
                {
                    IsLoaded = true;
                    Owner?.RaiseLoaded();
                }
            }
        }
        if (card != null && closeLeft > 0f)
        {
            closeLeft -= dt;
            card.ShowCountdown(closeLeft);
        }
    }

    /// <summary>Puts the card on screen (one card at a time: a second one waits, still loaded).</summary>
    internal void ShowCard()
    {
        foreach (var other in World.FindAll<HouseAdvert>())
            if (other != this && other.IsShowing)
            {
                Log.Info(AlreadyShowingMessage);
                return;
            }
        IsLoaded = false;
        var settings = AdvertSettings.Current;
        var kind = creative % 2 == 0 ? AdvertCard.Kind.CrossPromotion : AdvertCard.Kind.OnlineMode;
        card = AdvertCard.Layout?.Invoke(World, Object, kind);
        if (card == null) return;
        onScreen = this;
        card.CloseClicked += Close;
        card.LinkClicked += () =>
        {
            string package = kind == AdvertCard.Kind.CrossPromotion ? settings.PromotedPackageId : settings.GamePackageId;
            Owner?.RaiseLeaving();
            World.App.OpenUrl(AdvertSettings.StoreLink(package));
            Close();
        };
        closeLeft = settings.CloseDelaySeconds;
        card.ShowCountdown(closeLeft);
        Owner?.RaiseOpened();
    }

    /// <summary>Takes the card off the screen and tells the handle.</summary>
    public void Close()
    {
        if (card == null) return;
        World.Destroy(card.Root);
        card = null;
        if (onScreen == this) onScreen = null;
        Owner?.RaiseClosed();
    }

    protected override void OnDestroyed()
    {
        if (onScreen == this) onScreen = null;
    }
}
