/*
 * Checks that player names stay distinct within a room, both on joining and on renaming. The
 * clients share one `TestNetwork`, and `RunUntil` steps it until a condition holds, so names are
 * compared after the server's answer has reached the clients.
 */
using Skirmish.Net.Protocol;
using Skirmish.Net.Tests.Support;

namespace Skirmish.Net.Tests.Behavior;

public class UniqueNameTests
{
    [Fact]
    public void A_name_taken_in_the_room_gets_a_number_and_everyone_sees_the_same_names()
    {
        using var net = new TestNetwork();
        var first = net.InRoom("Ann", "r");
        var second = net.InRoom("Ann", "r");
        var third = net.InRoom("ANN", "r");
        var longName = new string('x', NetLimits.MaxPlayerNameChars);
        var fourth = net.InRoom(longName, "r");
        var fifth = net.InRoom(longName, "r");
        var all = new[] { first, second, third, fourth, fifth };
        // Names are compared without regard to case but keep the case they were typed in: ANN
        // finds 2 taken and becomes ANN (3). A name at the length limit gives up its last four
        // characters to the four of " (2)".
        string[] expected = ["Ann", "Ann (2)", "ANN (3)", longName, longName[..^4] + " (2)"];
        Assert.True(net.RunUntil(() => all.All(p => p.Client.Players.Count == 5)));

        Assert.All(all, p => Assert.Equal(expected, p.Client.Players.Select(q => q.Name)));
        Assert.Equal("Ann (2)", second.Client.LocalPlayer!.Name);
    }

    [Fact]
    public void Renaming_to_a_name_in_use_gets_a_number_and_the_renamer_learns_it()
    {
        using var net = new TestNetwork();
        var ann = net.InRoom("Ann", "r");
        var bob = net.InRoom("Bob", "r");
        Assert.True(net.RunUntil(() => ann.Client.Players.Count == 2));

        bob.Client.PlayerName = "Ann";
        Assert.True(net.RunUntil(() => ann.Client.FindPlayer(2)!.Name == "Ann (2)" && bob.Client.LocalPlayer!.Name == "Ann (2)"));
        Assert.Equal("Ann", bob.Client.FindPlayer(1)!.Name);

        // Names only need to differ within a room: in the lobby the name stays as typed.
        bob.Client.LeaveRoom();
        Assert.True(net.RunUntil(() => bob.Client.InLobby));
        bob.Client.JoinRoom("other");
        // No room has this name yet, so the join fails and leaves Bob in the lobby, from where he
        // can create it.
        Assert.True(net.RunUntil(() => bob.Failures.Count == 1));
        bob.Client.CreateRoom("other", new());
        Assert.True(net.RunUntil(() => bob.Client.InRoom));
        Assert.Equal("Ann", bob.Client.LocalPlayer!.Name);
    }
}
