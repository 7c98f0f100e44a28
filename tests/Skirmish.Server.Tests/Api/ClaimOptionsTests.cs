using Skirmish.Server;

namespace Skirmish.Server.Tests.Api;

public class StandaloneClaimOptionsTests
{
    [Theory]
    [InlineData("--max-bullet-damage 250", true)]
    [InlineData("--max-grenade-damage 90 --max-hits-per-second 12.5 --max-pellets 8", true)]
    [InlineData("--kill-window 4 --hit-rate-slack 2 --refusals-before-disconnect 9", true)]
    [InlineData("--claim-checks off", true)]
    [InlineData("--max-bullet-damage -5", false)]
    [InlineData("--max-hits-per-second NaN", false)]
    [InlineData("--hit-rate-slack 0.5", false)]
    [InlineData("--max-pellets 0", false)]
    [InlineData("--claim-checks maybe", false)]
    public void Claim_options_of_the_standalone_server_are_checked(string line, bool accepted)
    {
        bool ok = ServerOptions.TryParse(line.Split(' '), out var settings, out string error);
        Assert.Equal(accepted, ok);
        if (!ok) Assert.Contains("bad option or value", error);
        else Assert.Equal(line.Contains("off"), settings!.ClaimGuard == null);
    }

    [Fact]
    public void Each_claim_option_changes_its_own_limit()
    {
        var b = new ClaimOptions.Builder();
        foreach (var (o, v) in new[] { ("--max-bullet-damage", "250"), ("--max-hits-per-second", "12.5"), ("--kill-window", "4"), ("--refusals-before-disconnect", "9") })
            Assert.True(ClaimOptions.TryTake(o, v, b));
        Assert.Equal(ClaimOptions.Defaults with { MaxBulletDamage = 250f, MaxHitsPerSecond = 12.5f, KillWindowSeconds = 4f }, b.Limits);
        Assert.Equal(9, b.RefusalsBeforeDisconnect);
        Assert.True(b.Enabled);
        Assert.False(ClaimOptions.TryTake("--port", "5056", b));
    }
}
