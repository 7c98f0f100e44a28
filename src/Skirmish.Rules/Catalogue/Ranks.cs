namespace Skirmish.Rules.Catalogue;

/// <summary>Ranks from experience: what a player's rank is, and how far it is into the next.</summary>
public static class Ranks
{
    /// <summary>Experience from which every further 1500 points is one rank.</summary>
    public const int LinearRankExperience = 12000;

    /// <summary>Experience per rank beyond rank 16.</summary>
    public const int LinearRankSpan = 1500;

    /// <summary>
    /// The rank of an experience total: the largest r ≥ 1 with E ≥ 50·r·(r − 1) below 12000, then one rank per
    /// further 1500 points without limit.
    /// </summary>
    public static int RankOf(int experience)
    {
        if (experience >= LinearRankExperience) return 16 + (experience - LinearRankExperience) / LinearRankSpan;
        int r = 1;
        while (experience >= 50 * (r + 1) * r) r++;
        return r;
    }

    /// <summary>Progress within the current rank and the rank's span, for the experience bar.</summary>
    public static (int progress, int span) RankProgress(int experience)
    {
        if (experience >= LinearRankExperience) return ((experience - LinearRankExperience) % LinearRankSpan, LinearRankSpan);
        int r = RankOf(Math.Max(0, experience));
        return (experience - 50 * r * (r - 1), 100 * r);
    }
}
