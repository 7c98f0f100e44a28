namespace Skirmish.Rules.Calls;

/// <summary>
/// The bots a room's master runs in the free seats, as its player property "bots" carries them: five ints a bot,
/// its seat number (1..<see cref="MaxBots"/>), its soldier's view, its side (0 "A", 1 "B"), its kills and its deaths.
/// </summary>
public static class BotSeats
{
    /// <summary>The master's property that holds the roster.</summary>
    public const string Key = "bots";

    /// <summary>Ints per bot.</summary>
    public const int Stride = 5;

    /// <summary>Most bots of one room.</summary>
    public const int MaxBots = 10;

    /// <summary>One bot: its seat number, its soldier's view, its side ("A" or "B"), its kills and deaths.</summary>
    public readonly record struct Seat(int Number, int ViewId, string Team, int Kills, int Deaths);

    /// <summary>The roster as the property carries it.</summary>
    public static int[] Write(IReadOnlyList<Seat> seats)
    {
        var values = new int[seats.Count * Stride];
        for (int i = 0; i < seats.Count; i++)
        {
            var s = seats[i];
            values[i * Stride] = s.Number;
            values[i * Stride + 1] = s.ViewId;
            values[i * Stride + 2] = s.Team == "B" ? 1 : 0;
            values[i * Stride + 3] = s.Kills;
            values[i * Stride + 4] = s.Deaths;
        }
        return values;
    }

    /// <summary>The roster a property holds; a value that is no roster, or a bot out of range, reads as nobody.</summary>
    public static List<Seat> Read(object? value)
    {
        var seats = new List<Seat>();
        if (value is not int[] v || v.Length % Stride != 0 || v.Length / Stride > MaxBots) return seats;
        for (int i = 0; i < v.Length; i += Stride)
        {
            int number = v[i], view = v[i + 1], side = v[i + 2], kills = v[i + 3], deaths = v[i + 4];
            if (number is < 1 or > MaxBots || view <= 0 || side is not (0 or 1) || kills < 0 || deaths < 0) continue;
            if (seats.Exists(s => s.Number == number || s.ViewId == view)) continue;
            seats.Add(new Seat(number, view, side == 1 ? "B" : "A", kills, deaths));
        }
        return seats;
    }
}
