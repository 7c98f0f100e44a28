/*
 * Starts offline matches of different sizes from the menu, steps them frame by frame until the
 * last soldier exists, and notes each progress number shown on the way. Then it checks that the
 * progress display is gone, that the bots are all active and that the last foe is fully dressed as
 * an enemy.
 */
using Skirmish.Game.Match;
using Skirmish.Game.Settings;
using Skirmish.Game.Soldier;
using Skirmish.Game.Tests.Menu;

namespace Skirmish.Game.Tests.Match;

public class BigTeamSetupTests : GameStateTest
{
    /// <summary>
    /// Progress moves in steps of 50: 10 soldiers finish without showing any, 61 show 50, and 141
    /// show 50 and then 100.
    /// </summary>
    [Theory]
    [InlineData(5, 5, new int[0])]
    [InlineData(30, 31, new[] { 50 })]
    [InlineData(60, 81, new[] { 50, 100 })]
    public void Big_teams_are_made_a_batch_a_frame_with_progress_on_screen_and_come_alive_together(int allies, int foes, int[] progressShown)
    {
        var m = new MenuFixture();
        MainMenu.alliesNum = allies;
        MainMenu.foesNum = foes;
        Setting.mapNum = 1;
        m.Menu.JoinOfflineGame();

        var shown = new List<int>();
        // Slots are numbered from 1, so the array is one longer than the team. The length is
        // tested first because the array may not have its final size yet, and the last foe's slot
        // tells that the setup is through.
        bool Made() => MainMenu.foesTf.Length == foes + 1 && MainMenu.foesTf[foes] != null;
        for (int frame = 0; frame < 900 && !Made(); frame++)
        {
            m.Host.Step();
            if (m.World.FindFirst<SetupProgress>() is { } p && !p.Object.IsDestroyed && (shown.Count == 0 || shown[^1] != p.Done)) shown.Add(p.Done);
        }
        Assert.True(Made());
        m.Host.Step();
        m.Host.Step();

        Assert.Equal(progressShown, shown);
        Assert.Null(m.World.FindFirst<SetupProgress>());
        // Ally 1 is the local player, so the bots begin at 2: with five allies the range gives 2
        // to 5.
        var bots = Enumerable.Range(2, allies - 1).Select(n => MainMenu.alliesTf[n]!)
            .Concat(Enumerable.Range(1, foes).Select(n => MainMenu.foesTf[n]!)).ToList();
        Assert.All(bots, b => Assert.True(b.Object.ActiveInHierarchy, b.Object.Name));
        Assert.Equal($"FOE_{foes}", MainMenu.foesTf[foes]!.Object.Name);
        var lastFoe = MainMenu.foesTf[foes]!.Object.GetComponent<PlayerController>()!;
        Assert.All(lastFoe.myMesh, r => Assert.Same(lastFoe.enemyMat, r.Material));
    }
}
