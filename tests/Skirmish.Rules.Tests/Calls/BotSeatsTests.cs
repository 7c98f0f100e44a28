/*
 * Checks that BotSeats writes a bot roster to a flat value and reads it back unchanged, and that
 * bad input yields an empty list instead of an exception. A seat takes five integers, beginning
 * with the seat number and the view.
 */
using Skirmish.Rules.Calls;

namespace Skirmish.Rules.Tests.Calls;

public class BotSeatsTests
{
    [Fact]
    public void A_roster_reads_back_as_it_was_written()
    {
        var seats = new List<BotSeats.Seat> { new(1, 1002, "A", 3, 1), new(7, 1003, "B", 0, 4) };
        Assert.Equal(seats, BotSeats.Read(BotSeats.Write(seats)));
    }

    [Theory]
    [InlineData(new[] { 0, 1002, 0, 0, 0 })]      // seat 0
    [InlineData(new[] { 11, 1002, 0, 0, 0 })]     // beyond the room's bots
    [InlineData(new[] { 1, 0, 0, 0, 0 })]         // no view
    [InlineData(new[] { 1, 1002, 2, 0, 0 })]      // no side
    [InlineData(new[] { 1, 1002, 0, -1, 0 })]     // negative kills
    public void A_bot_out_of_range_reads_as_nobody(int[] roster) => Assert.Empty(BotSeats.Read(roster));

    [Fact]
    public void A_value_that_is_no_roster_reads_as_nobody_and_a_seat_counts_once()
    {
        Assert.Empty(BotSeats.Read("bots"));
        Assert.Empty(BotSeats.Read(new[] { 1, 2, 3 }));
        // One seat more than MaxBots allows.
        Assert.Empty(BotSeats.Read(new int[BotSeats.Stride * (BotSeats.MaxBots + 1)]));
        // Both groups of five name seat 1, with views 1002 and 1003, so one of them is discarded.
        Assert.Single(BotSeats.Read(new[] { 1, 1002, 0, 0, 0, 1, 1003, 1, 0, 0 }));
    }
}
