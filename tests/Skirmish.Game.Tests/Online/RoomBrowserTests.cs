/*
 * Checks the menu's room browser at two levels. The first tests call its static functions directly
 * for a room's caption, its details, the listing order, the header and the scroll bound. The
 * others run a real server through OnlineRig: BrowserWithTwoRooms fills the list, RowCentre works
 * out where a row is on screen, and Tap plays a finger there frame by frame. The list must have
 * settled before a row is tapped, because a row's place depends on the current scroll position.
 */
using System.Numerics;
using Skirmish.Game.Match;
using Skirmish.Net.Client;
using Skirmish.Rules.Calls;

namespace Skirmish.Game.Tests.Online;

public class RoomBrowserTests : GameStateTest
{
    /// <summary>
    /// The part after the comma only keeps names apart and is not shown; a name without a comma is
    /// shown whole. The third name has 30 characters before its comma and is cut after the 24th,
    /// the x.
    /// </summary>
    [Theory]
    [InlineData("TDM,1b4e28ba", 3, 10, "TDM 3/10")]
    [InlineData("a b,uuid", 1, 10, "a b 1/10")]
    [InlineData("abcdefghijklmnopqrstuvwxyz1234,x", 10, 10, "abcdefghijklmnopqrstuvwx 10/10")]
    [InlineData("no comma at all", 2, 4, "no comma at all 2/4")]
    public void A_caption_is_the_display_name_cut_to_24_characters_and_the_count(string name, int players, int max, string caption) =>
        Assert.Equal(caption, MainMenu.RoomCaption(new RoomInfo(name, players, max, true, true)));

    /// <summary>
    /// FULL and CLOSED are separate cases: 10 of 10 in an open room reads FULL, while a closed room
    /// reads CLOSED even with 1 of 10.
    /// </summary>
    [Theory]
    [InlineData(2, 15, 3, true, 4, 10, "OLD TOWN  TO 15  +3 BOTS  OPEN")]
    [InlineData(1, 30, 1, true, 10, 10, "CONTAINER YARD  TO 30  +1 BOT  FULL")]
    [InlineData(3, 5, 0, false, 1, 10, "BUILDING SITE  TO 5  CLOSED")]
    [InlineData(0, 0, 0, true, 1, 10, "OPEN")]
    public void A_rooms_details_name_its_map_score_limit_bots_and_whether_it_takes_a_player(int map, int limit, int bots, bool open, int players, int max, string details)
    {
        var properties = new Dictionary<string, object>();
        // A zero in the test data means the property is left out, so the last row is a room that
        // publishes none of them and shows just its state.
        if (map > 0) properties[RoomProps.Map] = map;
        if (limit > 0) properties[RoomProps.ScoreLimit] = limit;
        if (bots > 0) properties[RoomProps.BotCount] = bots;
        Assert.Equal(details, MainMenu.RoomDetails(new RoomInfo("r,1", players, max, open, true) { Properties = properties }));
    }

    [Fact]
    public void The_browser_lists_rooms_that_take_a_player_first_then_the_fuller_ones()
    {
        var rooms = new[]
        {
            new RoomInfo("full,1", 10, 10, true, true), new RoomInfo("quiet,2", 1, 10, true, true),
            new RoomInfo("busy,3", 6, 10, true, true), new RoomInfo("closed,4", 2, 10, false, true), new RoomInfo("quiet too,5", 1, 10, true, true),
        };
        // The two quiet rooms tie at one player and keep the order they came in. The full room has
        // more players than busy but still comes after the rooms that can be joined.
        Assert.Equal(["busy,3", "quiet,2", "quiet too,5", "full,1", "closed,4"], MainMenu.BrowserOrder(rooms).Select(r => r.Name));
        Assert.Equal("US   23 ms   5 rooms", MainMenu.BrowserHeader("US", 23, 5));
    }

    /// <summary>
    /// The bound is half the height less a tenth of the height per room. At 1080 with 3 rooms that
    /// is 540 - 324 = 216; with 10 rooms it is 540 - 1080 = -540.
    /// </summary>
    [Theory]
    [InlineData(1080, 0, 540)]
    [InlineData(1080, 3, 216)]
    [InlineData(1080, 10, -540)]
    [InlineData(720, 0, 360)]
    [InlineData(720, 3, 144)]
    [InlineData(720, 10, -360)]
    public void The_lower_scroll_bound_pushes_a_short_list_down_and_lets_a_long_one_scroll_up(int height, int rooms, int bound) =>
        Assert.Equal(bound, MainMenu.RoomListLowerBound(height, rooms));

    // Rooms: an open one (2 of 10), a full one (1 of 1), listed in creation order.
    private static (OnlineRig rig, Peer open, Peer full) BrowserWithTwoRooms()
    {
        var rig = new OnlineRig();
        var open = rig.Peer("Ann");
        open.EnterRoom(rig, "Open Room,1", scene: 1);
        var second = rig.Peer("Ben");
        second.Client.JoinRoom("Open Room,1");
        var full = rig.Peer("Cat");
        // The creator takes the single place, so the room is full as soon as it exists.
        full.Client.CreateRoom("Full Room,2", new RoomOptions { MaxPlayers = 1 });
        rig.Menu.Browse();
        // Neither Ben's join nor Cat's room was waited for above. This wait covers both, and it
        // also fixes the order that the row numbers in the tests rely on.
        Assert.True(rig.StepUntil(() => rig.Client.RoomList.Count == 2 && rig.Client.RoomList[0].PlayerCount == 2));
        // Let the short list settle at its lowered place.
        rig.Steps(90);
        return (rig, open, full);
    }

    // Screen point (bottom-left origin) of room row i's button, as laid out by the browser.
    private static Vector2 RowCentre(OnlineRig rig, int row)
    {
        // Rows are a tenth of the height each, below a margin of a twentieth, and are measured
        // from the top, so the result is flipped for the input. At 1080 with two rooms the scroll
        // rests at 324: row 0 starts at 54 + 324 = 378, its centre is at 432, and the finger goes
        // to y = 648.
        int w = rig.World.Screen.Width, h = rig.World.Screen.Height;
        float top = h / 20 + rig.Menu.smoothScrollPos + row * (h / 10);
        return new Vector2(w / 2f, h - (top + h / 20f));
    }

    /// <summary>
    /// Every change of the finger gets its own frame, otherwise the game would not see the press,
    /// the move and the lift as separate events. Without liftAt the finger lifts where it went
    /// down.
    /// </summary>
    private static void Tap(OnlineRig rig, Vector2 at, Vector2? liftAt = null)
    {
        rig.World.Input.SetFinger(0, at);
        rig.Step();
        if (liftAt is { } end)
        {
            rig.World.Input.SetFinger(0, end);
            rig.Step();
        }
        rig.World.Input.LiftFinger(0);
        rig.Step();
        rig.Step();
    }

    [Fact]
    public void The_browser_lists_rooms_refuses_a_full_one_and_joins_an_open_one_with_a_tap()
    {
        var (rig, open, _) = BrowserWithTwoRooms();
        // A deconstructed variable cannot be declared with using, so this second name disposes the
        // rig at the end, also when an assertion fails.
        using var _rig = rig;
        Assert.True(rig.Menu.isBrowsing);
        Assert.False(rig.Menu.mainMenuGo!.ActiveSelf);
        Assert.Equal(new[] { "Open Room 2/10", "Full Room 1/1" }, rig.Client.RoomList.Select(MainMenu.RoomCaption));
        Assert.Equal(MainMenu.RoomListLowerBound(1080, 2), rig.Menu.scrollPos);

        Tap(rig, RowCentre(rig, 1));
        Assert.True(rig.Menu.isBrowsing);
        Assert.False(rig.Menu.isInProgress);

        Tap(rig, RowCentre(rig, 0));
        // Browsing ends with the tap itself; the join completes over later frames, which is why
        // the room is waited for below.
        Assert.False(rig.Menu.isBrowsing);
        Assert.True(rig.StepUntil(() => rig.Client.InRoom));
        Assert.Equal("Open Room,1", rig.Client.CurrentRoom!.Name);
        Assert.True(rig.StepUntil(() => rig.World.CurrentScene == 1 && rig.Local() != null));
    }

    [Fact]
    public void A_swipe_that_ends_on_a_room_does_not_join_it()
    {
        var (rig, _, _) = BrowserWithTwoRooms();
        using var _rig = rig;
        var start = RowCentre(rig, 0);
        // 30 pixels is less than half of a 108-pixel row, so the finger lifts within the row's
        // resting place. What stops the join is the distance travelled, which is past the limit of
        // 1080 / 100 = 10.
        Tap(rig, start, liftAt: start + new Vector2(0f, 30f));
        Assert.True(rig.Menu.isBrowsing);
        Assert.False(rig.Menu.isInProgress);
        Assert.True(rig.Menu.swipeDist >= 1080 / 100);
    }

    [Fact]
    public void Back_disconnects_and_returns_to_a_fresh_menu()
    {
        var (rig, _, _) = BrowserWithTwoRooms();
        using var _rig = rig;
        var old = rig.Menu;
        int w = rig.World.Screen.Width, h = rig.World.Screen.Height;
        // The Back button's top is at 1080 - 108 - 54 = 918 from the top of the screen and its
        // centre at 972, which is y = 108 from the bottom.
        Tap(rig, new Vector2(w / 2f, h - (h - h / 10 - h / 20 + h / 20f)));
        // CurrentMenu also stores what it finds in rig.Menu, so it has to run first: HasStarted is
        // then asked of the new menu, and the assertions below see that one too.
        Assert.True(rig.StepUntil(() => rig.CurrentMenu() != old && rig.Menu.HasStarted));
        Assert.False(rig.Client.IsConnected);
        Assert.False(rig.Menu.isBrowsing);
        Assert.True(rig.Menu.mainMenuGo!.ActiveInHierarchy);
    }

    [Fact]
    public void An_empty_list_offers_no_game_and_nothing_is_drawn_before_the_connection()
    {
        using var rig = new OnlineRig();
        rig.Menu.Browse();
        Assert.True(rig.Menu.isBrowsing);
        // Browse opens the browser at once, while the connection is made over the frames that
        // follow.
        Assert.False(rig.Client.IsConnected);
        Assert.True(rig.StepUntil(() => rig.Client.InLobby));
        rig.Steps(30);
        Assert.Empty(rig.Client.RoomList);
        // A short list rests at its bound frame after frame.
        Assert.Equal(MainMenu.RoomListLowerBound(1080, 0), rig.Menu.scrollPos);
        rig.Step();
        // The single "no game available" row does nothing when tapped.
        Tap(rig, RowCentre(rig, 0));
        Assert.True(rig.Menu.isBrowsing);
        Assert.False(rig.Menu.isInProgress);
        Assert.Equal(MainMenu.RoomListLowerBound(1080, 0), rig.Menu.scrollPos);
    }
}
