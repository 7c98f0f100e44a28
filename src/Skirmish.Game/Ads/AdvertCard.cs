using System.Globalization;
using Skirmish.Engine.Core;
using Skirmish.Engine.UI;

namespace Skirmish.Game.Ads;

/// <summary>
/// The house advert's card on screen: a full-screen card over everything, promoting the game's online mode or the
/// cross-promoted game, with a link and a close control that appears after a countdown. The menu's screens lay it out
/// (<see cref="Layout"/>); the advert layer only shows it, counts down and answers its controls.
/// </summary>
public sealed class AdvertCard
{
    /// <summary>What a card promotes.</summary>
    public enum Kind { CrossPromotion, OnlineMode }

    public const int SortOrder = 1000;

    public AdvertCard(SceneObject root) => Root = root;

    /// <summary>The card's canvas object.</summary>
    public SceneObject Root { get; }

    /// <summary>The close control (hidden during the countdown).</summary>
    public ButtonWidget Close { get; internal set; } = null!;

    /// <summary>The link out of the game.</summary>
    public ButtonWidget Link { get; internal set; } = null!;

    /// <summary>"Close in N" while counting down.</summary>
    public TextWidget Countdown { get; internal set; } = null!;

    /// <summary>The headline.</summary>
    public TextWidget Headline { get; internal set; } = null!;

    public event Action? CloseClicked;
    public event Action? LinkClicked;

    /// <summary>Lays a card out as a top canvas under a parent object; set by the game's content when it registers.</summary>
    public static Func<World, SceneObject, Kind, AdvertCard>? Layout { get; set; }

    internal void ClickClose() => CloseClicked?.Invoke();

    internal void ClickLink() => LinkClicked?.Invoke();

    /// <summary>Shows the seconds left, or the close control once they have run out.</summary>
    public void ShowCountdown(float secondsLeft)
    {
        bool done = secondsLeft <= 0f;
        if (Close.Object.ActiveSelf != done) Close.Object.SetActive(done);
        Countdown.Text = done ? "" : "Close in " + ((int)MathF.Ceiling(secondsLeft)).ToString(CultureInfo.InvariantCulture);
    }
}
