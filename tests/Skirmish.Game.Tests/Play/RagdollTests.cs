using System.Numerics;

namespace Skirmish.Game.Tests.Play;

public class RagdollTests : GameStateTest
{
    // A fallen bot lets go of its weapon, which would stick out of the tumbling body, and holds it again once respawned.
    [Fact]
    public void A_fallen_bot_shows_no_weapon_until_it_is_back_on_its_feet()
    {
        var rig = new MatchRig(foes: 1, scoreLimit: 15);
        rig.StartInYard();
        var bot = rig.Foes[0];
        var weapon = bot.tpsEquipment0[bot.botWep].Object;
        Assert.True(weapon.ActiveInHierarchy);

        bot.Object.SendMessage(MessageNames.ApplyDamage, new[] { 150f, 1f, 0f, 0f, 1f, -1f });
        rig.Step(3);
        Assert.True(bot.isDead);
        Assert.False(weapon.ActiveInHierarchy);

        rig.StepUntil(() => !bot.isDead, 60 * 7, "the respawn");
        rig.StepUntil(() => weapon.ActiveInHierarchy, 60 * 2, "the weapon back in hand");
        Assert.Equal(Skirmish.Game.GameLayers.Soldier, bot.Object.Layer);
    }
}
