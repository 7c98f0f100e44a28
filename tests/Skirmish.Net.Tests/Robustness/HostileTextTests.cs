/*
 * Checks what becomes of control characters, line separators and quotes that clients type into
 * names. One test follows a room name from the typed text to the creator, the room list and a
 * join. The other looks at the server's log, where a name must not be able to start a new line or
 * close its own quotes.
 */
using Skirmish.Net.Client;
using Skirmish.Net.Tests.Support;

namespace Skirmish.Net.Tests.Robustness;

public class HostileTextTests
{
    /// <summary>
    /// Each pair holds the typed name and the name kept. Unwanted characters are dropped without a
    /// space in their place, and outer spaces are trimmed. Printable text stays, so the `[31m`
    /// after an escape character and the size markup survive.
    /// </summary>
    [Theory]
    [InlineData("evil\ninfo room \"x\" closed", "evilinfo room \"x\" closed")]
    [InlineData("\u001b[31mred\u001b[0m", "[31mred[0m")]
    [InlineData("  tabs\tand\rreturns  ", "tabsandreturns")]
    [InlineData("abc\u202Egnp.exe", "abcgnp.exe")]
    [InlineData("line\u2028break", "linebreak")]
    [InlineData("<size=120>Z</size>", "<size=120>Z</size>")]
    public void Room_names_are_cleaned_as_player_names_are_and_joins_by_the_typed_name_still_match(string typed, string kept)
    {
        using var net = new TestNetwork();
        var ann = net.InLobby("Ann");
        ann.Client.CreateRoom(typed, new RoomOptions());
        Assert.True(net.RunUntil(() => ann.Client.InRoom));
        var browser = net.InLobby("browser");
        Assert.True(net.RunUntil(() => browser.Client.RoomList.Count == 1));

        Assert.Equal(kept, ann.Client.CurrentRoom!.Name);
        Assert.Equal(kept, browser.Client.RoomList[0].Name);
        browser.Client.JoinRoom(typed);
        Assert.True(net.RunUntil(() => browser.Client.InRoom));
    }

    [Theory]
    [InlineData("\n")]
    [InlineData("\u001b")]
    [InlineData("\u2028")]
    public void Every_server_log_line_is_one_line_with_what_clients_typed_escaped(string hostile)
    {
        using var net = new TestNetwork();
        // The name carries a quote and the wording of a real log line, so without escaping it
        // would read as a second event.
        var mallory = net.InLobby($"Mal{hostile}lory\" joined room \"x");
        mallory.Client.CreateRoom($"room{hostile}warn forged", new RoomOptions());
        Assert.True(net.RunUntil(() => mallory.Client.InRoom));
        // A trailing backslash, if not escaped itself, would make the closing quote look like part
        // of the name.
        mallory.Client.PlayerName = $"M{hostile}\\";
        net.Frames(10);
        mallory.Client.Disconnect();
        net.Frames(10);

        Assert.All(net.Log.Lines, line => Assert.DoesNotContain(line, c => char.IsControl(c) || c is '\u2028' or '\u2029'));
        Assert.True(net.Log.Contains("\"Mallory\\\" joined room \\\"x\""), string.Join("\n", net.Log.Lines));
        Assert.True(net.Log.Contains("room \"roomwarn forged\" created"));
    }
}
