using Skirmish.Game.Settings;
using Skirmish.Game.Weapons;

namespace Skirmish.Game.Tests.Play;

public class SwitchAndThrowTests : GameStateTest
{
    [Fact]
    public void Switches_and_throws_keep_their_timings_and_refuse_what_they_cannot_do()
    {
        var rig = new MatchRig(foes: 1, scoreLimit: 50);
        rig.StartInYard();
        var me = rig.Me;
        var input = new KeyboardAndMouse();

        // The slot in hand: nothing happens.
        input.SwitchToPrimary(rig);
        Assert.False(me.isSwitching);

        // During a reload the switch is refused.
        var gun = me.equipmentScript!;
        gun.magAndCamber = 5;
        input.Reload(rig);
        Assert.True(gun.isReloading);
        input.SwitchToSecondary(rig);
        Assert.Equal(0, me.equipId);
        rig.StepUntil(() => !gun.isReloading, 60 * 4, "the reload");
        rig.Step(30);

        // The first shot after a switch: 0.333 s down, then 70 % of the draw clip.
        input.SwitchToSecondary(rig);
        Assert.True(me.isSwitching);
        double start = rig.World.Time.Time;
        rig.StepUntil(() => !me.isSwitching, 120, "the switch");
        float draw = me.fpsEquipment1[0].Object.GetComponent<Engine.Animation.ClipPlayer>()![EquipmentScript.ClipDraw]!.Length;
        Assert.InRange(rig.World.Time.Time - start, 0.333 + 0.7 * draw - 0.05, 0.333 + 0.7 * draw + 0.05);

        // One grenade: the count goes to 0 and a second request during the first is refused.
        Assert.Equal(1, me.grenadeQty);
        input.Grenade(rig);
        Assert.True(me.isThrownGrenade);
        Assert.Equal(0, me.grenadeQty);
        Assert.Equal("<color=#ffffff30>00</color>", Setting.grenadeText);
        rig.Seconds(1f);
        input.Grenade(rig);
        Assert.Equal(0, me.grenadeQty);
        rig.StepUntil(() => !me.isThrownGrenade, 60 * 4, "the explosion");
        input.Grenade(rig);
        Assert.False(me.isThrownGrenade);
    }

    // A bot's weapon is the primary it was given, seen in third person: its grenades do not hang on the first-person
    // model it never shows.
    [Fact]
    public void A_bot_throws_with_the_weapon_it_carries_and_not_while_it_reloads()
    {
        var rig = new MatchRig(foes: 1, scoreLimit: 50);
        rig.StartInYard();
        var bot = rig.Foes[0];
        bot.equipmentScript = null;
        bot.grenadeQty = 1;
        Assert.True(bot.CanThrowGrenade);
        bot.isBotReloading = true;
        Assert.False(bot.CanThrowGrenade);
        bot.isBotReloading = false;
        bot.grenadeQty = 0;
        Assert.False(bot.CanThrowGrenade);
    }
}
