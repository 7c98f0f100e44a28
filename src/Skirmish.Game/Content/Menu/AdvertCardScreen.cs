/*
 * Builds the card as a canvas under the given parent and hands back an AdvertCard with its
 * headline, link, countdown and close control filled in. The kind picks between two sets of
 * picture and wording; layout and click handlers are the same for both. Inside the panel,
 * positions run from its top-left corner with y going down as negative numbers. The promoted
 * game's picture is painted pixel by pixel on first need and then shared by later cards.
 */
using System.Numerics;
using Skirmish.Engine.Core;
using Skirmish.Engine.Rendering;
using Skirmish.Engine.UI;
using Skirmish.Game.Ads;
using Skirmish.Game.Content.Menu;
using static Skirmish.Game.Content.Menu.MenuKit;

namespace Skirmish.Game.Content.Menu;

/// <summary>The house advert's card laid out in the menu's look: the picture, the headline, the link, the countdown and the close control.</summary>
public static class AdvertCardScreen
{
    /// <summary>
    /// Stays null until the first card that is not for the online mode, so online cards never pay
    /// for painting it.
    /// </summary>
    private static Texture? promotionPicture;

    /// <summary>Builds a card as a top canvas under a parent object.</summary>
    public static AdvertCard Build(World world, SceneObject parent, AdvertCard.Kind kind)
    {
        var canvas = UiFactory.Canvas(world, "AdvertCard", AdvertCard.SortOrder, new Vector2(1920, 1080), 0.5f, parent);
        var card = new AdvertCard(canvas.Object);
        var root = canvas.Object;
        var shade = Fill(root, "Shade").AddComponent<ImageWidget>();
        shade.Color = new Color(0f, 0f, 0f, 0.88f);

        // The offset is half the size, which centres the card: x runs from -640 to 640 and y from
        // 420 to -420.
        var panel = PanelAt(root, "Card", Centre, new Vector2(-640, 420), new Vector2(1280, 840), PanelSolid).Object;
        var badge = PanelAt(panel, "Badge", TopLeft, new Vector2(24, -24), new Vector2(64, 40), new Color(0.95f, 0.75f, 0.1f));
        Label(badge.Object, "Text", "AD", 26, Vector2.Zero, new Vector2(64, 40), TextAlign.MiddleCenter, Color.Black);

        bool online = kind == AdvertCard.Kind.OnlineMode;
        var picture = online ? MenuPictures.MapThumbnails()[0] : promotionPicture ??= PromotionPicture();
        // Centred in the 1280 wide card (160 + 960 + 160); the picture is 12 units smaller each
        // way, leaving a 6 unit border.
        var frame = PanelAt(panel, "PictureFrame", TopLeft, new Vector2(160, -90), new Vector2(960, 420), new Color(1, 1, 1, 0.2f));
        frame.TakesPointer = false;
        UiFactory.Image(frame.Object, "Picture", Centre, Vector2.Zero, new Vector2(948, 408), Color.White, picture).TakesPointer = false;

        card.Headline = Label(panel, "Headline", online ? "SKIRMISH <color=#00bfff>ONLINE</color>" : "<color=#c89bff>" + MenuScreens.PromotedGameName + "</color>",
            64, new Vector2(0, -530), new Vector2(1280, 80), TextAlign.MiddleCenter);
        Label(panel, "Body", online
                ? "Team deathmatch with up to ten players in a room.\nQuick match, rooms of your own, five regions."
                : "The other game from the makers of Skirmish.\nFree on the store.",
            32, new Vector2(0, -612), new Vector2(1280, 100), TextAlign.MiddleCenter, Muted);
        card.Link = Button(panel, "Link", online ? "GET THE UPDATE" : "GET IT ON THE STORE", new Vector2(340, -730), new Vector2(600, 88),
            card.ClickLink, fontSize: 36, color: AccentDark);

        card.Countdown = Label(panel, "Countdown", "", 28, new Vector2(1280 - 260, -24), new Vector2(236, 48), TextAlign.MiddleRight, Muted);
        card.Close = Button(panel, "Close", "CLOSE  X", new Vector2(1280 - 24 - 200, -20), new Vector2(200, 60), card.ClickClose, fontSize: 28);
        // Close and countdown both end at x 1256 and would overlap, so the card starts with only
        // the countdown showing.
        card.Close.Object.SetActive(false);
        return card;
    }

    // A picture for the promoted game: a pattern of soft tiles in its purple.
    private static Texture PromotionPicture()
    {
        const int w = 320, h = 140;
        var tex = new Texture(w, h, new Color(0.12f, 0.08f, 0.2f));
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // Integer division gives each 20 pixel tile one wave value, hence one flat colour:
                // tile (0, 0) has wave 0.5 and colour (0.55, 0.275, 0.725).
                int cx = x / 20, cy = y / 20;
                float wave = 0.5f + 0.5f * MathF.Sin(cx * 0.9f + cy * 1.7f);
                // Darkens the first two pixel columns and rows of each tile as grid lines.
                bool edge = x % 20 < 2 || y % 20 < 2;
                var c = edge ? new Color(0.1f, 0.06f, 0.16f) : new Color(0.35f + 0.4f * wave, 0.2f + 0.15f * wave, 0.55f + 0.35f * (1f - wave));
                tex.SetPixel(x, y, c);
            }
        tex.MarkChanged();
        return tex;
    }
}
