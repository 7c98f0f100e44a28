namespace Skirmish.Game.Tests.EndToEnd;

public class SeedTests
{
    // Five minutes of a five-a-side battle in two processes of their own, as a player, a peer or a replay would run it:
    // the reports and every soldier's place and health every five seconds must agree to the last bit.
    [Fact]
    public void The_same_seed_plays_the_same_battle_in_another_process()
    {
        string[] args = { "--headless", "--offline", "--map", "3", "--allies", "5", "--foes", "5", "--skill", "4",
            "--score-limit", "50", "--seed", "101", "--frames", "18000", "--report" };
        using var first = new GameProcess();
        using var second = new GameProcess();
        var runs = new[] { first, second }.AsParallel().Select(g =>
        {
            string trace = Path.Combine(g.Folder, "trace.txt");
            var (code, output, errors) = g.Run(args.Append("--trace").Append(trace));
            Assert.True(code == 0, errors);
            return (report: output.Split('\n').Last(l => l.StartsWith('{')), trace: File.ReadAllLines(trace));
        }).ToArray();

        var (a, b) = (runs[0], runs[1]);
        Assert.Equal(18000 / 300, a.trace.Length);
        int same = a.trace.Zip(b.trace).TakeWhile(p => p.First == p.Second).Count();
        Assert.True(same == a.trace.Length, same < a.trace.Length ? $"the runs part at\n{a.trace[same]}\n{b.trace[same]}" : "");
        Assert.Equal(a.report, b.report);
        Assert.Contains("\"errors\":0", a.report);
    }
}
